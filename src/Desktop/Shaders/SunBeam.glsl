// A soft beam of light along its cone (uv.y 1 at the top, 0 at the bottom). _Width narrows the bright core
// across the beam, _Tweak sets how fast it fades down its length, and _DetailAnim drifts dust streaks.
uniform vec4 _Color;
uniform float _Width;
uniform float _Tweak;
uniform vec4 _DetailAnim;

#vertex
in vec3 a_position;
in vec2 a_uv;
out vec2 v_uv;

void main()
{
    v_uv = a_uv;
    gl_Position = _MatrixVP * _ObjectToWorld * vec4(a_position, 1.0);
}

#fragment
in vec2 v_uv;
out vec4 o_color;

float streaks(vec2 p)
{
    return 0.5 + 0.25 * sin(p.x * 37.0 + p.y * 3.0) + 0.25 * sin(p.x * 91.0 - p.y * 5.0);
}

void main()
{
    // Around the cone u wraps once: the core faces the viewer on both sides of the seam.
    float across = abs(fract(v_uv.x * 2.0) - 0.5) * 2.0;
    float core = 1.0 - smoothstep(0.0, max(_Width, 0.01), across);
    float along = pow(clamp(v_uv.y, 0.0, 1.0), max(_Tweak, 0.05));
    float dust = streaks(v_uv + _DetailAnim.xy * _Time.y);
    float a = _Color.a * core * along * mix(0.75, 1.0, dust);
    o_color = vec4(_Color.rgb * a, a);
}
