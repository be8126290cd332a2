// One direction of a separable Gaussian blur: seven taps spaced by _offsets (in texels) along x or y.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _offsets;

#vertex blit

#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    vec2 step = _offsets.xy * _MainTex_TexelSize.xy;
    // Weights of a Gaussian with sigma 1.5 over seven taps, divided by their total below: rounded, they summed to
    // 0.984, and each pass darkened the picture by that much.
    const float w[4] = float[4](0.2707, 0.2167, 0.1113, 0.0366);
    vec4 sum = texture(_MainTex, v_uv) * w[0];
    for (int i = 1; i < 4; i++)
    {
        sum += texture(_MainTex, v_uv + step * float(i)) * w[i];
        sum += texture(_MainTex, v_uv - step * float(i)) * w[i];
    }
    o_color = sum / (w[0] + 2.0 * (w[1] + w[2] + w[3]));
}
