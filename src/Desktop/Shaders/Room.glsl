// The furnished room: baked light from the lightmap on the second UV, plus ambient and a little of the live
// main light. The lightmap's channel picked by _ShadowMaskChannel is the baked shadow, tinted toward
// _SpecialShadowColor. _SunSwitch scales the live light (0 at night, 1 and above by day).
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform sampler2D _Lightmap;
uniform float _LightmapOn;
uniform float _LightmapScale;
uniform vec4 _SpecialShadowColor;
uniform vec4 _ShadowMaskChannel;
uniform float _SunSwitch;

#vertex
in vec3 a_position;
in vec3 a_normal;
in vec2 a_uv;
in vec2 a_uv2;
in vec4 a_color;
out vec3 v_normal;
out vec2 v_uv;
out vec2 v_uv2;
out vec4 v_color;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_position, 1.0);
    v_normal = normalize(transpose(mat3(_WorldToObject)) * a_normal);
    v_uv = a_uv * _MainTex_ST.xy + _MainTex_ST.zw;
    v_uv2 = a_uv2;
    v_color = a_color;
    gl_Position = _MatrixVP * world;
}

#fragment
in vec3 v_normal;
in vec2 v_uv;
in vec2 v_uv2;
in vec4 v_color;
out vec4 o_color;

void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
    vec3 n = normalize(v_normal);
    if (!gl_FrontFacing) n = -n;
    float ndl = max(dot(n, normalize(_WorldSpaceLightDir.xyz)), 0.0);
    float sun = clamp(_SunSwitch, 0.0, 1.0);
    vec3 live = _LightColor0.rgb * ndl * 0.35 * sun;
    vec3 light;
    if (_LightmapOn > 0.5)
    {
        vec4 lm = texture(_Lightmap, v_uv2);
        float shadow = clamp(dot(lm, _ShadowMaskChannel), 0.0, 1.0);
        vec3 baked = lm.rgb * _LightmapScale;
        // Baked shadow (low mask) leans toward the room's shadow colour instead of going grey.
        baked *= mix(_SpecialShadowColor.rgb, vec3(1.0), shadow);
        light = baked + _AmbientLight.rgb * 0.25 + live;
    }
    else
    {
        light = _AmbientLight.rgb + _LightColor0.rgb * ndl * mix(0.4, 0.8, sun);
    }
    o_color = vec4(albedo.rgb * light, albedo.a);
}
