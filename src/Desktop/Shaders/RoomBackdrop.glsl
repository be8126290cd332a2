// The picture behind the window: unlit, tinted by the time of day.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _TintColor;

#vertex
in vec3 a_position;
in vec2 a_uv;
out vec2 v_uv;

void main()
{
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixVP * _ObjectToWorld * vec4(a_position, 1.0);
}

#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    vec4 c = texture(_MainTex, v_uv) * _TintColor;
    o_color = vec4(c.rgb, 1.0);
}
