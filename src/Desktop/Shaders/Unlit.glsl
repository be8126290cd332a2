// Texture times colour, no lighting. Its transparent twin blends by alpha.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
// Fragments at or below this alpha are dropped, so a soft-edged mask writes the stencil only where it shows.
uniform float _Cutoff;
// 0 reads the first texture coordinates, 1 the second.
uniform float _MainTexUV;
// 1 writes alpha as 1, for surfaces whose alpha only cuts out or means nothing.
uniform float _OpaqueAlpha;

#vertex
in vec3 a_position;
in vec2 a_uv;
in vec2 a_uv2;
in vec4 a_color;
out vec2 v_uv;
out vec4 v_color;

void main()
{
    v_uv = (_MainTexUV > 0.5 ? a_uv2 : a_uv) * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = a_color;
    gl_Position = _MatrixVP * _ObjectToWorld * vec4(a_position, 1.0);
}

#fragment
in vec2 v_uv;
in vec4 v_color;
out vec4 o_color;

void main()
{
    o_color = texture(_MainTex, v_uv) * _Color * v_color;
    if (o_color.a <= _Cutoff)
    {
        discard;
    }
    if (_OpaqueAlpha > 0.5) o_color.a = 1.0;
}
