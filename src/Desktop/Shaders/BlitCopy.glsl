// Copies a texture across the target. Blit shaders get a quad already in clip space.
uniform sampler2D _MainTex;

#vertex
in vec2 a_position;
in vec2 a_uv;
out vec2 v_uv;

void main()
{
    v_uv = a_uv;
    gl_Position = vec4(a_position, 0.0, 1.0);
}

#fragment
in vec2 v_uv;
out vec4 o_color;

void main()
{
    o_color = texture(_MainTex, v_uv);
}
