// Plain diffuse: texture lit by the main light and ambient, or by its lightmap when it has one.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform sampler2D _Lightmap;
uniform float _LightmapOn;

#vertex
in vec3 a_position;
in vec3 a_normal;
in vec2 a_uv;
in vec2 a_uv2;
out vec3 v_normal;
out vec2 v_uv;
out vec2 v_uv2;

void main()
{
    v_normal = normalize(transpose(mat3(_WorldToObject)) * a_normal);
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_uv2 = a_uv2;
    gl_Position = _MatrixVP * _ObjectToWorld * vec4(a_position, 1.0);
}

#fragment
in vec3 v_normal;
in vec2 v_uv;
in vec2 v_uv2;
out vec4 o_color;

void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color;
    vec3 light = _LightmapOn > 0.5 ? texture(_Lightmap, v_uv2).rgb * 1.6
        : _AmbientLight.rgb + _LightColor0.rgb * max(dot(normalize(v_normal), normalize(_WorldSpaceLightDir.xyz)), 0.0);
    o_color = vec4(albedo.rgb * light, albedo.a);
}
