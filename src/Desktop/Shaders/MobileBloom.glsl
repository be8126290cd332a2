// Bloom in three passes: keep the bright part (above a threshold raised by _FadeAmount), blur it by
// _BlurAmount texels, then add it over the picture scaled by _BloomAmount.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _BloomTex;
uniform float _BloomAmount;
uniform float _BlurAmount;
uniform float _FadeAmount;

#pass bright
#vertex blit
#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    vec4 c = texture(_MainTex, v_uv);
    float threshold = clamp(0.45 + _FadeAmount, 0.0, 0.95);
    float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    o_color = vec4(c.rgb * smoothstep(threshold, 1.0, luma), 1.0);
}

#pass blur
#vertex blit
#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    vec2 d = _MainTex_TexelSize.xy * max(_BlurAmount, 0.0);
    vec4 sum = texture(_MainTex, v_uv) * 0.25;
    sum += (texture(_MainTex, v_uv + vec2(d.x, 0.0)) + texture(_MainTex, v_uv - vec2(d.x, 0.0))
          + texture(_MainTex, v_uv + vec2(0.0, d.y)) + texture(_MainTex, v_uv - vec2(0.0, d.y))) * 0.125;
    sum += (texture(_MainTex, v_uv + d) + texture(_MainTex, v_uv - d)
          + texture(_MainTex, v_uv + vec2(d.x, -d.y)) + texture(_MainTex, v_uv + vec2(-d.x, d.y))) * 0.0625;
    o_color = sum;
}

#pass mix
#vertex blit
#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    vec4 c = texture(_MainTex, v_uv);
    vec3 bloom = texture(_BloomTex, v_uv).rgb * _BloomAmount;
    o_color = vec4(c.rgb + bloom, c.a);
}
