// A soft toon surface: two-band diffuse from the main light, a tinted shade side, a rim and ambient.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform vec4 _ShadeColor;
uniform float _RampSmooth;
uniform vec4 _RimColor;
uniform float _RimPower;
// Light of its own, added after shading: a colour times a map.
uniform vec4 _EmissionColor;
uniform sampler2D _EmissionMap;
// Which texture coordinates each map reads: 0 the first set, 1 the second.
uniform float _MainTexUV;
uniform float _EmissionMapUV;
// Fragments whose alpha is below this are dropped (a cut-out); negative drops none.
uniform float _Cutoff;
// 1 writes alpha as 1, for surfaces whose alpha only cuts out or means nothing.
uniform float _OpaqueAlpha;

#vertex
in vec3 a_position;
in vec3 a_normal;
in vec2 a_uv;
in vec4 a_color;
in vec2 a_uv2;
out vec3 v_normal;
out vec3 v_world;
out vec2 v_uv;
out vec2 v_emissionUv;
out vec4 v_color;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_position, 1.0);
    v_world = world.xyz;
    // Normals go through the inverse transpose so that scaled objects keep them upright.
    v_normal = normalize(transpose(mat3(_WorldToObject)) * a_normal);
    v_uv = (_MainTexUV > 0.5 ? a_uv2 : a_uv) * _MainTex_ST.xy + _MainTex_ST.zw;
    v_emissionUv = _EmissionMapUV > 0.5 ? a_uv2 : a_uv;
    v_color = a_color;
    gl_Position = _MatrixVP * world;
}

#fragment
in vec3 v_normal;
in vec3 v_world;
in vec2 v_uv;
in vec2 v_emissionUv;
in vec4 v_color;
out vec4 o_color;

void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
    if (albedo.a < _Cutoff) discard;
    vec3 n = normalize(v_normal);
    if (!gl_FrontFacing) n = -n;
    vec3 l = normalize(_WorldSpaceLightDir.xyz);
    float ndl = dot(n, l);
    float lit = smoothstep(-_RampSmooth, _RampSmooth, ndl);
    vec3 shade = mix(_ShadeColor.rgb, vec3(1.0), lit);
    vec3 v = normalize(_WorldSpaceCameraPos - v_world);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), _RimPower) * lit;
    vec3 color = albedo.rgb * (shade * _LightColor0.rgb + _AmbientLight.rgb) + rim * _RimColor.rgb * _RimColor.a;
    color += _EmissionColor.rgb * texture(_EmissionMap, v_emissionUv).rgb;
    o_color = vec4(color, _OpaqueAlpha > 0.5 ? 1.0 : albedo.a);
}
