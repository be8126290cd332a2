// Darkens the picture toward _DarkColor (by its alpha) except soft clear circles around the items. Each item is
// (screen x, screen y, radius, 0) in pixels of the picture; the circle's edge fades over _SmoothLength pixels.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _DarkColor;
uniform float _SmoothLength;
uniform float _ItemCnt;
uniform vec4 _Item0;
uniform vec4 _Item1;
uniform vec4 _Item2;
uniform vec4 _Item3;
uniform vec4 _Item4;
uniform vec4 _Item5;
uniform vec4 _Item6;
uniform vec4 _Item7;
uniform vec4 _Item8;
uniform vec4 _Item9;
uniform vec4 _Item10;
uniform vec4 _Item11;
uniform vec4 _Item12;
uniform vec4 _Item13;
uniform vec4 _Item14;
uniform vec4 _Item15;

#vertex blit

#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    vec4 items[16] = vec4[16](_Item0, _Item1, _Item2, _Item3, _Item4, _Item5, _Item6, _Item7, _Item8, _Item9, _Item10, _Item11, _Item12, _Item13, _Item14, _Item15);
    vec4 src = texture(_MainTex, v_uv);
    vec2 pixel = v_uv * _MainTex_TexelSize.zw;
    float dark = 1.0;
    int count = int(_ItemCnt);
    for (int i = 0; i < 16; i++)
    {
        if (i >= count) break;
        float d = distance(pixel, items[i].xy);
        float r = items[i].z;
        dark = min(dark, smoothstep(r, r + max(_SmoothLength, 0.001), d));
    }
    o_color = vec4(mix(src.rgb, _DarkColor.rgb, _DarkColor.a * dark), src.a);
}
