namespace Desktop;

/// <summary>
/// GLSL 330 sources of the water: deep colour out at sea, the shallow colour near the land, a foam
/// rim on the shore that breathes with the swell, slow moving light streaks, small waves in the
/// vertex heights and the same linear fog as the lit shader. The red vertex channel carries the
/// distance to the nearest land as a fraction of u_shoreScale world units (1 = open sea).
/// </summary>
static class WaterShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float u_time;
        uniform float u_shoreScale;
        out vec3 fragPos;
        out float fragShore;
        void main()
        {
            vec3 p = vertexPosition;
            vec3 w = vec3(matModel * vec4(p, 1.0));
            float swell = sin(w.x * 0.45 + u_time * 0.9) * 0.6 + sin(w.z * 0.38 - u_time * 0.7) * 0.4;
            p.y += swell * 0.035;
            fragPos = vec3(matModel * vec4(p, 1.0));
            fragShore = vertexColor.r * u_shoreScale;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// The fragment shader for water that needs the coast's work (shallow band, rim, foam line) or not,
    /// and the fog or not: left out, each gives the very same colour where it would change nothing.
    /// </summary>
    public static string Fragment(bool shore, bool fog) =>
        $"#version 330\n#define SHORE {(shore ? 1 : 0)}\n#define FOG {(fog ? 1 : 0)}\n" + FragmentBody;

    const string FragmentBody = """
        in vec3 fragPos;
        in float fragShore;
        uniform vec4 u_deep;
        uniform vec4 u_shallow;
        uniform vec4 u_rim;
        uniform float u_rimSize;
        uniform float u_foam;
        uniform float u_beach;
        uniform float u_time;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform vec3 u_camPos;
        uniform vec4 u_fogColor;
        uniform vec3 u_fog;
        out vec4 finalColor;
        // A sine from two parabolas (within 0.001): the streaks and the rim's breathing need no more.
        float wave(float x)
        {
            float t = fract(x * 0.15915494 + 0.5) * 2.0 - 1.0;
            float s = 4.0 * t * (1.0 - abs(t));
            return s + 0.225 * (s * abs(s) - s);
        }
        void main()
        {
        #if SHORE
            float d = fragShore - u_beach;
            float near = 1.0 - smoothstep(0.0, 8.0, d);
            vec4 water = mix(u_deep, u_shallow, near);
        #else
            vec4 water = u_deep;
        #endif
            float t = u_time;
            // Slow light streaks drifting across the surface.
            float streak = wave(fragPos.x * 0.31 + fragPos.z * 0.17 + t * 0.55) * wave(fragPos.z * 0.27 - fragPos.x * 0.09 - t * 0.4);
            vec3 rgb = water.rgb * (u_ambient * 0.9 + u_lightColor * max(-u_lightDir.y, 0.0) * 0.55);
            rgb += vec3(0.05, 0.07, 0.08) * streak;
            float alpha = water.a;
        #if SHORE
            if (u_rimSize > 0.0)
            {
                // The rim breathes with the swell, a little differently along the coast.
                float breathe = 0.75 + 0.25 * wave(t * 1.3 + fragPos.x * 0.23 + fragPos.z * 0.19);
                float edge = u_rimSize * breathe;
                float rim = 1.0 - smoothstep(edge * 0.55, edge, d);
                // A thin second line that rolls out from the rim and fades.
                float phase = fract(t * 0.22);
                float line = 1.0 - smoothstep(0.0, 0.18, abs(d - edge - phase * 2.2));
                float foam = clamp(line * (1.0 - phase) * u_foam * 14.0, 0.0, 1.0);
                float f = max(rim * u_rim.a, foam);
                rgb = mix(rgb, u_rim.rgb, f);
                alpha = mix(alpha, 1.0, f);
            }
        #endif
        #if FOG
            if (u_fog.z > 0.5)
            {
                float dist = distance(fragPos, u_camPos);
                float k = clamp((dist - u_fog.x) / max(u_fog.y - u_fog.x, 0.0001), 0.0, 1.0);
                rgb = mix(rgb, u_fogColor.rgb, k);
                alpha = mix(alpha, 1.0, k);
            }
        #endif
            finalColor = vec4(rgb, alpha);
        }
        """;
}
