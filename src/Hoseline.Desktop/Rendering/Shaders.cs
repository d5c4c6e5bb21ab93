namespace Hoseline.Desktop.Rendering;

/// <summary>The GLSL 330 programs of the world: lit meshes, camera-facing and flat quads, and the sky.</summary>
internal static class Shaders
{
    // Instance attributes live above raylib's fixed attribute slots (0..9).
    public const int InstanceLocation = 10;

    private const string LitVertexHead = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceExtra;
        uniform mat4 viewProj;
        """;

    /// <summary>
    /// The vertex program of the lit meshes, whose corners carry their face's normal: the face is lit here,
    /// once per corner, and handed on flat, so a pixel pays only for the fog. A software rasterizer spends most of a
    /// frame shading pixels, and lighting each of them again gave the same colour across the face.
    /// </summary>
    public const string LitFacesVertex = LitVertexHead + """
        in vec3 vertexNormal;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec3 fragWorld;
        flat out vec4 fragLit;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            vec3 c = instanceColor.rgb;
            if (instanceExtra.w < 0.5)
            {
                // The face's normal placed with the instance (the cofactors keep it square to a stretched face),
                // turned towards the camera as the face is seen.
                mat3 m = mat3(instanceModel);
                vec3 n = cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z;
                n *= inversesqrt(max(dot(n, n), 1e-30));
                if (dot(n, viewPos - world.xyz) < 0.0) n = -n;
                float sun = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                c = c * (ambient * 0.58 + lightColor * sun * 0.62);
            }
            fragLit = vec4(c + instanceExtra.rgb, instanceColor.a);
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>The pixels of <see cref="LitFacesVertex"/>: the face's colour in the fog.</summary>
    public const string LitFacesFragment = "#version 330\n" + LitFacesFragmentBody;

    /// <summary><see cref="LitFacesFragment"/> with the see-through pattern, for what may stand before the firefighter.</summary>
    public const string LitFacesFragmentScreenDoor = "#version 330\n#define SCREEN_DOOR\n" + LitFacesFragmentBody;

    private const string LitFacesFragmentBody = """
        in vec3 fragWorld;
        flat in vec4 fragLit;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRamp; // the fog's share is distance * x + y (both 0 without fog)
        out vec4 finalColor;
        """ + HidesPlayer + """

        void main()
        {
        #ifdef SCREEN_DOOR
            if (hidesPlayer(fragWorld))
            {
                ivec2 cell = ivec2(gl_FragCoord.xy) / 2;
                if (((cell.x + cell.y) & 1) == 0) discard;
            }
        #endif
            float f = clamp(length(fragWorld - viewPos) * fogRamp.x + fogRamp.y, 0.0, 1.0);
            finalColor = vec4(mix(fragLit.rgb, fogColor, f), fragLit.a);
        }
        """;

    // Whatever stands between the camera and the firefighter, close to the line of sight and well in front
    // of them, is drawn as a fine screen-door pattern, so the firefighter never disappears behind it. The line of
    // sight is worked out once a frame (WorldRenderer.SightOf), so a pixel only measures its distance from it.
    private const string HidesPlayer = """

        uniform vec4 sight; // xyz: the way from the camera to the firefighter's chest; w: how far the pattern reaches (< 0: nowhere)
        bool hidesPlayer(vec3 world)
        {
            vec3 rel = world - viewPos;
            float along = dot(rel, sight.xyz);
            if (world.y < 0.05 || along > sight.w || along < 0.0) return false;
            return dot(rel, rel) - along * along < 0.81;
        }
        """;

    /// <summary>The quad vertex program for one shape (it goes with <see cref="QuadFragment"/> of the same shape).</summary>
    public static string QuadVertex(int shape) => "#version 330\n#define SHAPE " + shape + "\n" + QuadVertexBody;

    // Soft shapes fade to nothing before their rim, and the fragment program drops what is fainter than
    // Faintest: their quads shrink to the ring where they get that faint, so those pixels are never visited.
    // The fog's ramp (before it is clamped) goes with the distance, which varies so little from straight across a quad
    // that it is reckoned at the corners and interpolated: no pixel of a quad pays for a square root.
    private const string QuadVertexBody = """
        in vec3 vertexPosition;
        layout(location = 10) in vec4 instanceCentre; // xyz, w = shape
        layout(location = 11) in vec4 instanceU;
        layout(location = 12) in vec4 instanceV;
        layout(location = 13) in vec4 instanceColor;
        uniform mat4 viewProj;
        uniform vec3 viewPos;
        uniform vec3 fogParams; // start, end, on
        out vec2 fragLocal;
        out float fragFog;
        flat out vec4 fragColor;
        const float Faintest = 0.002;
        void main()
        {
            float alpha = max(instanceColor.a, Faintest);
        #if SHAPE == 2
            // alpha (1 - r²)² ≤ Faintest beyond this radius.
            float reach = sqrt(max(1.0 - sqrt(Faintest / alpha), 0.0));
        #elif SHAPE == 3
            // alpha smoothstep(t) ≤ alpha 3t² ≤ Faintest beyond this radius (t = (1 - r) / 0.65).
            float reach = clamp(1.0 - 0.65 * sqrt(Faintest / (3.0 * alpha)), 0.0, 1.0);
        #else
            float reach = 1.0;
        #endif
            // A hair wider than the ring, so that no pixel on it is lost to rounding.
            vec2 local = vertexPosition.xy * min(reach * 1.002 + 0.002, 1.0);
            vec3 world = instanceCentre.xyz + instanceU.xyz * local.x + instanceV.xyz * local.y;
            fragLocal = local;
            fragFog = fogParams.z < 0.5 ? -1.0 : (length(viewPos - world) - fogParams.x) / max(fogParams.y - fogParams.x, 0.001);
            fragColor = instanceColor;
            gl_Position = viewProj * vec4(world, 1.0);
        }
        """;

    // Shapes: 0 square, 1 disc with a crisp rim, 2 soft glowing puff, 3 blob shadow, 4 strip soft across its width.
    public const int QuadShapes = 5;

    /// <summary>
    /// The quad program for one shape. Each shape has its own: a software rasterizer runs every branch of a shader
    /// for every pixel, so one program for all shapes would pay for all of them everywhere.
    /// </summary>
    public static string QuadFragment(int shape) => "#version 330\n#define SHAPE " + shape + "\n" + QuadFragmentBody;

    private const string QuadFragmentBody = """
        in vec2 fragLocal;
        in float fragFog;
        flat in vec4 fragColor;
        uniform float additive;
        uniform vec3 fogColor;
        out vec4 finalColor;

        void main()
        {
        #if SHAPE == 1
            float r = length(fragLocal);
            float w = max(fwidth(r) * 1.5, 0.12);
            float a = 1.0 - smoothstep(1.0 - w, 1.0, r);
        #elif SHAPE == 2
            float t = clamp(1.0 - dot(fragLocal, fragLocal), 0.0, 1.0);
            float a = t * t;
        #elif SHAPE == 3
            float r = length(fragLocal);
            float t = clamp((1.0 - r) / 0.65, 0.0, 1.0);
            float a = t * t * (3.0 - 2.0 * t);
        #elif SHAPE == 4
            float t = clamp(1.0 - fragLocal.y * fragLocal.y, 0.0, 1.0);
            float a = sqrt(t);
        #else
            float a = 1.0;
        #endif
            a *= fragColor.a;
            if (a <= 0.002) discard; // Faintest
            float f = clamp(fragFog, 0.0, 1.0);
            if (additive > 0.5) finalColor = vec4(fragColor.rgb * a * (1.0 - f), 1.0);
            else finalColor = vec4(mix(fragColor.rgb, fogColor, f), a);
        }
        """;

    // The sky's colour at each corner of a grid over the screen (the fragment program only blends it): a pixel's
    // colour is a smooth curve of the height of its ray, and the grid is fine enough to follow it.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        out vec3 skyColor;
        void main()
        {
            vec4 far = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vec3 ray = (far.xyz - viewPos * far.w) * (far.w < 0.0 ? -1.0 : 1.0);
            float e = normalize(ray).y;
            vec3 c = mix(skyHorizon, skyTop, smoothstep(0.02, 0.55, e));
            // The sky melts into the fog at the horizon, so the far ground and the sky meet without a seam.
            skyColor = mix(fogColor, c, smoothstep(-0.02, 0.16, e));
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(skyColor, 1.0);
        }
        """;
}
