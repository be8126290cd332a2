// Copies a texture across the target. Blit shaders get a quad already in clip space.
uniform sampler2D _MainTex;

#vertex blit

#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    o_color = texture(_MainTex, v_uv);
}
