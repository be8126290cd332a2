// The sprite face: toon-shaded skin with blush, and eyes and mouth cut from an 8 × 8 sprite sheet
// (_MainTex, cells numbered from the top left). The eye cell is one eye, mirrored for the other; where
// it is pure white the iris is drawn, shifted sideways by _Pupillateral1 while _Gaze is 1, and hidden by
// the lids. _MouthSound 1 shows the lip-sync cell _MouthSpriteAnimation_sound instead of the expression's.
// _EyeArea (x from the middle, y, width, height) and _MouthArea (x, y, width, height) place them in the
// face's texture space. Light, edge range and the transparent twin's opacity work as in the cloth shader.
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _SkinShadowColor;
uniform vec4 _OutlineColor;
uniform vec4 _CheekColor;
uniform vec4 _IrisColor;
uniform vec4 _Ambient;
uniform float _EyeSpriteAnimation;
uniform float _MouthSpriteAnimation;
uniform float _MouthSpriteAnimation_sound;
uniform float _MouthSound;
uniform float _Gaze;
uniform float _Pupillateral1;
uniform vec4 _EyeArea;
uniform vec4 _MouthArea;
uniform vec4 _LightSourceDir;
uniform vec4 _EdgeRange;
uniform float _UseOpacity;
uniform float _Opacity;

#pass Surface
#vertex
in vec3 a_position;
in vec3 a_normal;
in vec2 a_uv;
out vec3 v_normal;
out vec3 v_world;
out vec2 v_uv;

void main()
{
    vec4 world = _ObjectToWorld * vec4(a_position, 1.0);
    v_world = world.xyz;
    v_normal = normalize(transpose(mat3(_WorldToObject)) * a_normal);
    v_uv = a_uv;
    gl_Position = _MatrixVP * world;
}

#fragment
in vec3 v_normal;
in vec3 v_world;
in vec2 v_uv;
out vec4 o_color;

vec3 toLight()
{
    if (_LightSourceDir.w <= 0.0) return normalize(_WorldSpaceLightDir.xyz);
    // The light travels along its turned forward.
    return -normalize(turnedForward(_LightSourceDir.xyz));
}

// A cell of the sheet at a point of its own 0..1 square (y up); outside the square, nothing.
vec4 cell(float index, vec2 local)
{
    float i = floor(index + 0.5);
    float col = mod(i, 8.0), row = floor(i / 8.0);
    vec2 inner = clamp(local, 0.004, 0.996);
    vec4 c = texture(_MainTex, vec2((col + inner.x) / 8.0, 1.0 - (row + 1.0 - inner.y) / 8.0));
    float inside = step(0.0, local.x) * step(local.x, 1.0) * step(0.0, local.y) * step(local.y, 1.0);
    return c * inside;
}

float blob(vec2 p, vec2 centre, vec2 radii)
{
    return 1.0 - smoothstep(0.6, 1.0, length((p - centre) / radii));
}

void main()
{
    vec2 uv = v_uv;
    vec3 skin = _Color.rgb;
    // Blush under each eye and a hint of a nose.
    float cheeks = blob(uv, vec2(0.5 - _EyeArea.x - 0.025, _EyeArea.y - 0.12), vec2(0.055, 0.03))
                 + blob(uv, vec2(0.5 + _EyeArea.x + 0.025, _EyeArea.y - 0.12), vec2(0.055, 0.03));
    skin = mix(skin, _CheekColor.rgb, clamp(cheeks, 0.0, 1.0) * _CheekColor.a);
    skin = mix(skin, skin * vec3(0.86, 0.72, 0.68), blob(uv, vec2(0.5, _EyeArea.y - 0.085), vec2(0.011, 0.008)));

    // Eyes: the viewer's left eye as drawn, the right one mirrored.
    bool right = uv.x > 0.5;
    vec2 eyeCentre = vec2(right ? 0.5 + _EyeArea.x : 0.5 - _EyeArea.x, _EyeArea.y);
    vec2 local = (uv - eyeCentre) / _EyeArea.zw + 0.5;
    if (right) local.x = 1.0 - local.x;
    vec4 eye = cell(_EyeSpriteAnimation, local);
    float white = smoothstep(0.86, 0.98, min(eye.r, min(eye.g, eye.b))) * eye.a;
    // The gaze value is negative when the camera is on the character's left, which lies towards +u.
    float look = _Gaze > 0.5 ? -_Pupillateral1 / _EyeArea.z * (right ? -1.0 : 1.0) : 0.0;
    vec2 irisAt = vec2(0.5 + look, 0.355);
    vec2 q = (local - irisAt) / vec2(0.205, 0.285);
    float iris = 1.0 - smoothstep(0.92, 1.0, length(q));
    vec3 irisColor = mix(_IrisColor.rgb * 0.45, _IrisColor.rgb * 1.35, clamp(0.5 - q.y * 0.6, 0.0, 1.0));
    irisColor = mix(irisColor, _IrisColor.rgb * 0.22, 1.0 - smoothstep(0.38, 0.46, length(q * vec2(1.0, 0.9))));
    vec2 glint = irisAt + vec2(right ? 0.06 : -0.06, 0.09);
    irisColor = mix(irisColor, vec3(1.0), blob(local, glint, vec2(0.06, 0.07)) + 0.8 * blob(local, irisAt + vec2(right ? -0.07 : 0.07, -0.1), vec2(0.025, 0.025)));
    vec3 eyeColor = mix(eye.rgb, irisColor, iris * white);

    vec2 mouthLocal = (uv - _MouthArea.xy) / _MouthArea.zw + 0.5;
    vec4 mouth = cell(_MouthSound > 0.5 ? _MouthSpriteAnimation_sound : _MouthSpriteAnimation, mouthLocal);

    vec3 n = normalize(v_normal);
    // A face takes a softer, lighter shade than cloth, so that it never looks bruised.
    float lit = smoothstep(_EdgeRange.x - 0.35, _EdgeRange.y + 0.2, dot(n, toLight()));
    vec3 shade = mix(mix(_SkinShadowColor.rgb, vec3(1.0), 0.35), vec3(1.0), lit);
    vec3 light = shade * _LightColor0.rgb * 0.86 + _Ambient.rgb + _AmbientLight.rgb * 0.12;
    vec3 color = skin;
    color = mix(color, eyeColor, eye.a);
    color = mix(color, mouth.rgb, mouth.a);
    // Features keep most of their brightness on the shade side: a face stays readable.
    float feature = max(eye.a, mouth.a);
    color *= mix(light, max(light, vec3(0.97)), feature * 0.85);
    o_color = vec4(color, mix(1.0, _Opacity, _UseOpacity));
}

#pass Outline
#cull Front
#vertex
in vec3 a_position;
in vec3 a_normal;

void main()
{
    vec4 clip = _MatrixVP * (_ObjectToWorld * vec4(a_position, 1.0));
    vec3 n = normalize(transpose(mat3(_WorldToObject)) * a_normal);
    vec2 dir = (_MatrixVP * vec4(n, 0.0)).xy;
    float len = length(dir);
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
