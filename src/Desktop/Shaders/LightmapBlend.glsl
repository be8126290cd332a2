// Cross-fades one lightmap toward another: the source drawn blended toward _ToTexture by _Blend.
uniform sampler2D _MainTex;
uniform sampler2D _ToTexture;
uniform float _Blend;

#vertex blit

#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    o_color = mix(texture(_MainTex, v_uv), texture(_ToTexture, v_uv), clamp(_Blend, 0.0, 1.0));
}
