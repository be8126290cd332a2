// Up to three lenses over the picture. A lens centre (x, y) and radii (z, w) are fractions of the picture.
// The complicated lens magnifies fully inside its inner radius and fades out by its outer one, with a
// glassy rim; the simple lens adds a gentle bulge of the same ellipse.
uniform sampler2D _MainTex;
uniform vec4 _SimpleCenterRadial1;
uniform float _SimpleAmount1;
uniform vec4 _ComplicatedCenterRadial1;
uniform float _ComplicatedAmount1;
uniform float _ComplicatedRadiusInner1;
uniform float _ComplicatedRadiusOuter1;
uniform vec4 _SimpleCenterRadial2;
uniform float _SimpleAmount2;
uniform vec4 _ComplicatedCenterRadial2;
uniform float _ComplicatedAmount2;
uniform float _ComplicatedRadiusInner2;
uniform float _ComplicatedRadiusOuter2;
uniform vec4 _SimpleCenterRadial3;
uniform float _SimpleAmount3;
uniform vec4 _ComplicatedCenterRadial3;
uniform float _ComplicatedAmount3;
uniform float _ComplicatedRadiusInner3;
uniform float _ComplicatedRadiusOuter3;

#vertex blit

#fragment
in vec2 v_uv;
out vec4 o_color;

vec2 lens(vec2 uv, vec4 cr, float amount, float inner, float outer, inout float rim)
{
    if (cr.z <= 0.0 || cr.w <= 0.0 || amount <= 0.0) return uv;
    vec2 d = (uv - cr.xy) / cr.zw;
    float r = length(d);
    float k = 1.0 - smoothstep(inner, outer, r);
    rim = max(rim, smoothstep(outer - 0.08, outer, r) * (1.0 - smoothstep(outer, outer + 0.05, r)));
    return cr.xy + (uv - cr.xy) * (1.0 - amount * k);
}

vec2 bulge(vec2 uv, vec4 cr, float amount)
{
    if (cr.z <= 0.0 || cr.w <= 0.0 || amount <= 0.0) return uv;
    vec2 d = (uv - cr.xy) / cr.zw;
    float r = length(d);
    if (r >= 1.0) return uv;
    return cr.xy + (uv - cr.xy) * mix(1.0, r, amount);
}

void main()
{
    vec2 uv = v_uv;
    float rim = 0.0;
    uv = lens(uv, _ComplicatedCenterRadial1, _ComplicatedAmount1, _ComplicatedRadiusInner1, _ComplicatedRadiusOuter1, rim);
    uv = bulge(uv, _SimpleCenterRadial1, _SimpleAmount1);
    uv = lens(uv, _ComplicatedCenterRadial2, _ComplicatedAmount2, _ComplicatedRadiusInner2, _ComplicatedRadiusOuter2, rim);
    uv = bulge(uv, _SimpleCenterRadial2, _SimpleAmount2);
    uv = lens(uv, _ComplicatedCenterRadial3, _ComplicatedAmount3, _ComplicatedRadiusInner3, _ComplicatedRadiusOuter3, rim);
    uv = bulge(uv, _SimpleCenterRadial3, _SimpleAmount3);
    vec4 c = texture(_MainTex, uv);
    o_color = vec4(mix(c.rgb, vec3(0.95, 0.92, 0.85), rim * 0.6), c.a);
}
