using System.Numerics;
using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// Draws a rounded rectangle, a circle or a rounded ring as one quad: the fragment shader works
/// out each pixel's coverage from its distance to the shape, so the edge is antialiased at any
/// radius and sub-pixel position, and a shape costs four vertices instead of a fan per corner
/// (the software rasteriser's set-up of each quad was nearly all of a UI frame's main-thread time).
/// </summary>
/// <remarks>
/// A shape's quad reaches <see cref="margin"/> pixels past its edge. Each vertex carries its
/// offset from the shape's centre as texture coordinates, and the corner radius and ring
/// thickness packed into its z (<see cref="Code"/>); the half size follows from the offset. Raylib's
/// own shape calls keep its 2D depth in z, which is always negative, and the shader draws those
/// vertices in their plain colour exactly as the default shader does, so squares, triangles and
/// arc sectors still go through Raylib between the shapes without a switch of shader.
/// The program belongs to the window's GL context: it is made on first use and made again when a
/// new window has replaced the one it was made in.
/// </remarks>
public static class ShapeShader
{
    /// <summary>Pixels a shape's quad reaches past its edge: room for the half pixel of antialiasing.</summary>
    public const float margin = 1;

    /// <summary>Largest corner radius the vertex code holds (sixteenths of a pixel in 16 bits).</summary>
    public const float maxRadius = 65535 / 16f;

    /// <summary>Largest ring thickness the vertex code holds (eighths of a pixel in 8 bits).</summary>
    public const float maxThickness = 255 / 8f;

    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float shapeMargin;
        out vec2 local;
        out vec4 color;
        flat out vec3 shape;
        flat out float ring;
        void main()
        {
            color = vertexColor;
            local = vertexTexCoord;
            float code = vertexPosition.z;
            float depth = code;
            if (code < 0.0)
            {
                // Raylib's own vertices: drawn plain, at their depth.
                ring = -1.0;
                shape = vec3(0.0);
            }
            else
            {
                float eighths = floor(code / 65536.0);
                ring = eighths / 8.0;
                shape = vec3(abs(vertexTexCoord) - shapeMargin - ring, (code - eighths * 65536.0) / 16.0);
                depth = -0.5;
            }
            gl_Position = mvp * vec4(vertexPosition.xy, depth, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec2 local;
        in vec4 color;
        flat in vec3 shape;
        flat in float ring;
        out vec4 finalColor;
        void main()
        {
            // Units per pixel: 1 unless the drawing is scaled.
            float unit = 0.5 * (fwidth(local.x) + fwidth(local.y));
            if (ring < 0.0)
            {
                finalColor = color;
                return;
            }
            // Signed distance to the rounded rectangle of half size shape.xy and corner radius shape.z.
            vec2 q = abs(local) - shape.xy + shape.z;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shape.z;
            // Coverage of the pixel: exact for an edge along the pixel grid, a smooth ramp across a curve.
            float inside = clamp(0.5 - d / unit, 0.0, 1.0);
            float cover = ring > 0.0 ? clamp(0.5 - (d - ring) / unit, 0.0, 1.0) - inside : inside;
            finalColor = vec4(color.rgb, color.a * cover);
        }
        """;

    private static readonly byte[] _marginName = "shapeMargin\0"u8.ToArray();
    private static Shader _shader;
    private static int _marginLocation = -1;
    private static bool _unavailable;

    /// <summary>
    /// False draws every shape as Raylib's polygons, as without the shader (for comparing the two
    /// drawings, or a driver that draws the shader wrongly).
    /// </summary>
    public static bool enabled { get; set; } = true;

    /// <summary>
    /// Binds the shader for the shapes that follow; false when they must be drawn as polygons
    /// (turned off, no window, or the driver could not build the program).
    /// </summary>
    internal static bool Begin()
    {
        if (!enabled || _unavailable || !Ready())
        {
            return false;
        }
        Raylib.BeginShaderMode(_shader);
        return true;
    }

    internal static void End() => Raylib.EndShaderMode();

    /// <summary>The z of a shape's vertices: its ring thickness (0 for a fill) and corner radius, both already quantised.</summary>
    internal static float Code(float radius, float thickness) =>
        (int)MathF.Round(thickness * 8) * 65536 + (int)MathF.Round(radius * 16);

    /// <summary>A corner radius as the vertex code holds it, rounded down so that it never outgrows the half size it was limited to.</summary>
    internal static float QuantiseRadius(float radius) => MathF.Floor(Math.Clamp(radius, 0, maxRadius) * 16) / 16;

    /// <summary>A ring thickness as the vertex code holds it (at least an eighth of a pixel).</summary>
    internal static float QuantiseThickness(float thickness) => MathF.Max(1, MathF.Round(thickness * 8)) / 8;

    /// <summary>
    /// The quad of a shape centred on <paramref name="center"/> with half size <paramref name="half"/>
    /// and a ring of <paramref name="thickness"/> outside it (0 for a fill), in Raylib's
    /// counter-clockwise order; radius and thickness as <see cref="QuantiseRadius"/> and
    /// <see cref="QuantiseThickness"/> made them.
    /// </summary>
    internal static void Quad(Vector2 center, Vector2 half, float radius, float thickness, Color color)
    {
        var code = Code(radius, thickness);
        var ex = half.X + thickness + margin;
        var ey = half.Y + thickness + margin;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(center, -ex, -ey, code);
        Corner(center, -ex, ey, code);
        Corner(center, ex, ey, code);
        Corner(center, ex, -ey, code);
        Rlgl.End();
    }

    private static void Corner(Vector2 center, float dx, float dy, float code)
    {
        Rlgl.TexCoord2f(dx, dy);
        Rlgl.Vertex3f(center.X + dx, center.Y + dy, code);
    }

    /// <summary>
    /// True once the program exists in the current GL context. A program of a closed window is
    /// gone with its context: asking it for its uniform finds nothing, and it is made again.
    /// </summary>
    private static unsafe bool Ready()
    {
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        if (_shader.Id != 0)
        {
            fixed (byte* name = _marginName)
            {
                if (Rlgl.GetLocationUniform(_shader.Id, (sbyte*)name) == _marginLocation)
                {
                    return true;
                }
            }
            _shader = default;
        }
        var shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        int location;
        fixed (byte* name = _marginName)
        {
            location = shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? -1 : Rlgl.GetLocationUniform(shader.Id, (sbyte*)name);
        }
        if (location < 0)
        {
            // Raylib hands back its default shader when the program does not build.
            _unavailable = true;
            Log.Warning("[UI] The shape shader could not be built; rounded shapes are drawn as polygons");
            return false;
        }
        Raylib.SetShaderValue(shader, location, margin, ShaderUniformDataType.Float);
        _shader = shader;
        _marginLocation = location;
        return true;
    }
}
