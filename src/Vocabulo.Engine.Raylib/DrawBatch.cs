using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// A frame's triangles in one vertex buffer, drawn with one shader when the frame ends (or when the buffer is full).
/// Vertices are stored in window pixels: the drawing transform is applied as they come in. Shapes sample a white
/// patch of whatever atlas is current, so only text from another atlas starts a new draw.
/// </summary>
/// <remarks>
/// raylib's own batch costs a native call per vertex, about as much as all the rest of a frame's work once edges
/// get their fringes; here a vertex is a store into an array.
/// </remarks>
internal sealed unsafe class DrawBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct BatchVertex
    {
        public Vector2 Position;
        public Vector2 TexCoord;
        public RlColor Color;
    }

    public const int MaxVertices = 16384, MaxIndices = 3 * MaxVertices;
    private const int MaxDraws = 64;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3; // raylib's default locations

    private const string VertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    // The atlas holds distance fields (0.5 on the outline): coverage ramps across one pixel there, at any scale or
    // rotation. The white patch is far inside. min(r, a) also reads raylib's own font (white, coverage in alpha).
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float field = min(texel.r, texel.a);
            float width = length(vec2(dFdx(field), dFdy(field)));
            float coverage = clamp((field - 0.5) / max(width, 1e-4) + 0.5, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage);
        }
        """;

    // native and not cleared, so only the part a frame fills is ever resident
    private readonly BatchVertex* _vertices = (BatchVertex*)NativeMemory.Alloc(MaxVertices, (nuint)sizeof(BatchVertex));
    private readonly ushort* _indices = (ushort*)NativeMemory.Alloc(MaxIndices, sizeof(ushort));
    private readonly (uint Texture, int FirstIndex)[] _draws = new (uint, int)[MaxDraws];
    private int _vertexCount, _indexCount, _drawCount;
    private uint _vao, _vbo, _ebo, _shader;
    private int _mvpLocation;
    private uint _texture;
    private Vector2 _white;
    private float _scale = 1;
    private Vector2 _offset;
    private bool _disposed;

    /// <summary>Opens the buffers and the shader; the window must be open.</summary>
    public DrawBatch()
    {
        _shader = LoadShader();
        fixed (byte* name = "mvp\0"u8) _mvpLocation = Rlgl.GetLocationUniform(_shader, (sbyte*)name);
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(BatchVertex), true);
        Rlgl.SetVertexAttribute(PositionAttribute, 2, GlFloat, false, sizeof(BatchVertex), 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, sizeof(BatchVertex), 8);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, sizeof(BatchVertex), 16);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        _ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        // until text brings an atlas: raylib's white texture
        _texture = Rlgl.GetTextureIdDefault();
        _white = new Vector2(0.5f, 0.5f);
    }

    private static uint LoadShader()
    {
        var vs = Encoding.UTF8.GetBytes(VertexShader + "\0");
        var fs = Encoding.UTF8.GetBytes(FragmentShader + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        if (id == 0) throw new InvalidOperationException("The drawing shader could not be compiled.");
        return id;
    }

    public int VertexCount => _vertexCount;

    /// <summary>Window pixels per drawing unit, and where drawing unit (0, 0) lies in the window.</summary>
    public void SetTransform(float scale, Vector2 offset)
    {
        _scale = scale;
        _offset = offset;
    }

    /// <summary>Makes room for a shape; draws what is queued first when it would not fit.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices) Flush();
    }

    /// <summary>The atlas the next vertices sample; <paramref name="white"/> is its white patch.</summary>
    public void UseTexture(uint texture, Vector2 white)
    {
        if (texture == _texture) return;
        _texture = texture;
        _white = white;
        if (_drawCount > 0 && _draws[_drawCount - 1].FirstIndex == _indexCount)
        {
            _draws[_drawCount - 1].Texture = texture;
        }
        else if (_indexCount > 0)
        {
            if (_drawCount == MaxDraws) Flush();
            else _draws[_drawCount++] = (texture, _indexCount);
        }
    }

    /// <summary>A vertex of a shape (it samples the white patch); returns its index.</summary>
    public int Vertex(Vector2 p, RlColor color) => Vertex(p, _white, color);

    public int Vertex(Vector2 p, Vector2 texCoord, RlColor color)
    {
        ref var v = ref _vertices[_vertexCount];
        v.Position = p * _scale + _offset;
        v.TexCoord = texCoord;
        v.Color = color;
        return _vertexCount++;
    }

    public void Triangle(int a, int b, int c)
    {
        if (_drawCount == 0) _draws[_drawCount++] = (_texture, 0);
        _indices[_indexCount] = (ushort)a;
        _indices[_indexCount + 1] = (ushort)b;
        _indices[_indexCount + 2] = (ushort)c;
        _indexCount += 3;
    }

    /// <summary>Draws everything queued, in order, into the current framebuffer and scissor.</summary>
    public void Flush()
    {
        if (_indexCount == 0) { _vertexCount = 0; _drawCount = 0; return; }
        Rlgl.DrawRenderBatchActive(); // anything raylib itself queued goes first
        Rlgl.EnableVertexArray(_vao);
        Rlgl.UpdateVertexBuffer(_vbo, _vertices, _vertexCount * sizeof(BatchVertex), 0);
        Rlgl.UpdateVertexBufferElements(_ebo, _indices, _indexCount * sizeof(ushort), 0);
        Rlgl.EnableShader(_shader);
        Rlgl.SetUniformMatrix(_mvpLocation, Projection());
        Rlgl.ActiveTextureSlot(0);
        for (int d = 0; d < _drawCount; d++)
        {
            int first = _draws[d].FirstIndex;
            int end = d + 1 < _drawCount ? _draws[d + 1].FirstIndex : _indexCount;
            if (end == first) continue;
            Rlgl.EnableTexture(_draws[d].Texture);
            Rlgl.DrawVertexArrayElements(first, end - first, null);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        _vertexCount = 0;
        _indexCount = 0;
        _drawCount = 0;
    }

    /// <summary>Window pixels to clip space, y down (the layout of raylib's matrices).</summary>
    private static Matrix4x4 Projection()
    {
        float w = MathF.Max(1, Raylib_cs.Raylib.GetScreenWidth()), h = MathF.Max(1, Raylib_cs.Raylib.GetScreenHeight());
        return new Matrix4x4(
            2 / w, 0, 0, -1,
            0, -2 / h, 0, 1,
            0, 0, 0, 0,
            0, 0, 0, 1);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadShaderProgram(_shader);
        NativeMemory.Free(_vertices);
        NativeMemory.Free(_indices);
    }
}
