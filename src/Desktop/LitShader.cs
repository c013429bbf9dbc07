namespace Desktop;

/// <summary>
/// GLSL 330 sources of the scene shader: one directional light, hemispheric ambient, emission, vertex
/// and material colour, linear fog. The light is worked out per vertex: the models are flat-shaded
/// (a normal per face), so a face comes out as it would per pixel, and a software rasteriser only
/// interpolates one colour per fragment.
/// </summary>
static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 u_color;
        uniform vec4 u_emission;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform vec3 u_camPos;
        uniform vec4 u_fogColor;
        uniform vec3 u_fog;
        uniform float u_unlit;
        out vec4 fragColor;
        void main()
        {
            vec3 pos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = u_color * vertexColor;
            float diffuse = max(dot(n, -u_lightDir), 0.0);
            float sky = 0.8 + 0.2 * n.y;
            vec3 lit = base.rgb * (u_ambient * sky + u_lightColor * diffuse);
            vec3 rgb = mix(lit, base.rgb, u_unlit) + u_emission.rgb;
            if (u_fog.z > 0.5)
            {
                float d = distance(pos, u_camPos);
                float f = clamp((d - u_fog.x) / max(u_fog.y - u_fog.x, 0.0001), 0.0, 1.0);
                rgb = mix(rgb, u_fogColor.rgb, f);
            }
            fragColor = vec4(rgb, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
