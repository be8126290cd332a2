// Toon cloth for the character's body, hair and garments. Four colour areas come from the mask's R, G, B
// and A channels (what they leave uncovered is area 1), two prints lie over the areas their mask vector
// selects, turned by their angle. The shade side takes the skin-shadow tint; the second pass draws an
// inked shell behind the surface. Vertex colour tints (rgb) and says how far the hem ripples (a).
//
// Light: _LightSourceDir is a light's Euler angles in degrees (w > 0 selects it over the scene's light).
// _EdgeRange: x..y is the span of N·L over which shade turns to light, z where the rim starts, w the
// outline width in pixels at arm's length. _UseOpacity is 1 only in the transparent twin, which then
// fades by the global _Opacity.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform sampler2D _MaskTex;
uniform vec4 _Color1;
uniform vec4 _Color2;
uniform vec4 _Color3;
uniform vec4 _Color4;
uniform vec4 _OutlineColor;
uniform vec4 _SkinShadowColor;
uniform vec4 _Ambient;
uniform sampler2D _Print;
uniform vec4 _Print_ST;
uniform vec4 _PrintMask;
uniform float _PrintRotate;
uniform sampler2D _Print2;
uniform vec4 _Print2_ST;
uniform vec4 _PrintMask2;
uniform float _PrintRotate2;
uniform float _WaveIntersity;
uniform vec4 _LightSourceDir;
uniform vec4 _EdgeRange;
uniform float _UseOpacity;
uniform float _Opacity;

vec3 rippled(vec3 p, vec3 n, float weight)
{
    float w = sin(_Time.y * 3.1 + p.y * 24.0 + p.x * 11.0) + 0.5 * sin(_Time.y * 5.3 + p.z * 19.0);
    return p + n * (w * 0.004 * _WaveIntersity * weight);
}

#pass Surface
#vertex
in vec3 a_position;
in vec3 a_normal;
in vec2 a_uv;
in vec4 a_color;
out vec3 v_normal;
out vec3 v_world;
out vec2 v_uv;
out vec4 v_color;

void main()
{
    vec4 world = _ObjectToWorld * vec4(rippled(a_position, a_normal, a_color.a), 1.0);
    v_world = world.xyz;
    v_normal = normalize(transpose(mat3(_WorldToObject)) * a_normal);
    v_uv = a_uv;
    v_color = a_color;
    gl_Position = _MatrixVP * world;
}

#fragment
in vec3 v_normal;
in vec3 v_world;
in vec2 v_uv;
in vec4 v_color;
out vec4 o_color;

vec3 toLight()
{
    if (_LightSourceDir.w <= 0.0) return normalize(_WorldSpaceLightDir.xyz);
    // The light travels along its turned forward.
    return -normalize(turnedForward(_LightSourceDir.xyz));
}

vec4 printed(sampler2D tex, vec4 st, float degrees)
{
    float r = radians(degrees);
    vec2 c = v_uv - 0.5;
    vec2 turned = vec2(c.x * cos(r) - c.y * sin(r), c.x * sin(r) + c.y * cos(r)) + 0.5;
    return texture(tex, turned * st.xy + st.zw);
}

void main()
{
    vec4 detail = texture(_MainTex, v_uv * _MainTex_ST.xy + _MainTex_ST.zw);
    // A flat garment picture is cut out by its alpha; the opaque shader keeps only its solid half.
    if (detail.a < 0.5 && _UseOpacity < 0.5) discard;
    vec4 m = texture(_MaskTex, v_uv);
    float covered = m.r + m.g + m.b + m.a;
    vec3 base = (_Color1.rgb * (m.r + max(0.0, 1.0 - covered)) + _Color2.rgb * m.g + _Color3.rgb * m.b + _Color4.rgb * m.a) / max(1.0, covered);
    vec4 p1 = printed(_Print, _Print_ST, _PrintRotate);
    base = mix(base, p1.rgb, p1.a * clamp(dot(m, _PrintMask), 0.0, 1.0));
    vec4 p2 = printed(_Print2, _Print2_ST, _PrintRotate2);
    base = mix(base, p2.rgb, p2.a * clamp(dot(m, _PrintMask2), 0.0, 1.0));
    base *= detail.rgb * v_color.rgb;

    vec3 n = normalize(v_normal);
    if (!gl_FrontFacing) n = -n;
    float lit = smoothstep(_EdgeRange.x, _EdgeRange.y, dot(n, toLight()));
    vec3 v = normalize(_WorldSpaceCameraPos - v_world);
    float rim = smoothstep(_EdgeRange.z, 1.0, 1.0 - max(dot(n, v), 0.0)) * lit;
    vec3 shade = mix(_SkinShadowColor.rgb, vec3(1.0), lit);
    vec3 color = base * (shade * _LightColor0.rgb * 0.86 + _Ambient.rgb + _AmbientLight.rgb * 0.12) + rim * 0.12 * _LightColor0.rgb;
    o_color = vec4(color, detail.a * mix(1.0, _Opacity, _UseOpacity));
}

#pass Outline
#cull Front
#vertex
in vec3 a_position;
in vec3 a_normal;
in vec4 a_color;

void main()
{
    vec4 world = _ObjectToWorld * vec4(rippled(a_position, a_normal, a_color.a), 1.0);
    vec4 clip = _MatrixVP * world;
    vec3 n = normalize(transpose(mat3(_WorldToObject)) * a_normal);
    vec2 dir = (_MatrixVP * vec4(n, 0.0)).xy;
    float len = length(dir);
    // A shell pushed out across the screen by a fixed number of pixels, thinner far away.
    float pixels = _EdgeRange.w * clamp(2.5 / max(clip.w, 0.01), 0.45, 1.2);
    if (len > 1e-5) clip.xy += dir / len * pixels * 2.0 / _ScreenParams.xy * clip.w;
    gl_Position = clip;
}

#fragment
out vec4 o_color;

void main()
{
    o_color = vec4(_OutlineColor.rgb, mix(1.0, _Opacity, _UseOpacity));
}
