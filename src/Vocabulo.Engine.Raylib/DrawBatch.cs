using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vocabulo.Engine.Raylib;

/// <summary>How a draw reads its atlas: distance fields (scaled text, shapes) or plain coverage (text at its own size).</summary>
internal enum Ink : byte
{
    Field,
    Coverage,
}

/// <summary>
/// A frame's triangles in one vertex buffer, recorded while the app draws and sent to the GPU once when the frame ends,
/// with one shader. Vertices are stored in window pixels: the drawing transform is applied as they come in. Shapes
/// sample a white patch of whatever atlas is current, so only text from another atlas starts a new draw. The last
/// frame sent is kept, so a frame that draws exactly the same can be told apart and not drawn again.
/// </summary>
/// <remarks>
/// raylib's own batch costs a native call per vertex, about as much as all the rest of a frame's work once edges
/// get their fringes; here a vertex is a store into an array. A frame too big for the batch is drawn in parts that take
/// turns between two buffers, so an upload never waits for the driver to finish drawing from the one it would overwrite.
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

    [StructLayout(LayoutKind.Sequential)]
    private struct Draw
    {
        public uint Texture;
        public int FirstIndex;
        public Ink Ink;
        public bool Clipped;
    }

    /// <summary>The most a frame holds before it is drawn in parts: 16-bit indices; the busiest screens use under a third.</summary>
    public const int MaxVertices = 65536, MaxIndices = 4 * MaxVertices;
    private const int MaxDraws = 1024;
    private const int Buffers = 2;
    /// <summary>A move of a shape's corners this small (window pixels), with nothing else changed, is not drawn yet.</summary>
    private const float InvisibleMove = 0.25f;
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

    // A field atlas holds distance fields (0.5 on the outline): coverage ramps across one pixel there, at any scale or
    // rotation. The white patch is far inside. min(r, a) also reads raylib's own font (white, coverage in alpha). A
    // coverage atlas holds glyphs rasterised at the size they are shown: the texel is the coverage.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int coverageInk;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float coverage;
            if (coverageInk == 1)
            {
                coverage = texel.r;
            }
            else
            {
                float field = min(texel.r, texel.a);
                float width = length(vec2(dFdx(field), dFdy(field)));
                coverage = clamp((field - 0.5) / max(width, 1e-4) + 0.5, 0.0, 1.0);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage);
        }
        """;

    // native and not cleared, so only the part a frame fills is ever resident; the last frame sent is the other pair
    private BatchVertex* _vertices = (BatchVertex*)NativeMemory.Alloc(MaxVertices, (nuint)sizeof(BatchVertex));
    private ushort* _indices = (ushort*)NativeMemory.Alloc(MaxIndices, sizeof(ushort));
    private Draw[] _draws = new Draw[MaxDraws];
    private BatchVertex* _sentVertices = (BatchVertex*)NativeMemory.Alloc(MaxVertices, (nuint)sizeof(BatchVertex));
    private ushort* _sentIndices = (ushort*)NativeMemory.Alloc(MaxIndices, sizeof(ushort));
    private Draw[] _sentDraws = new Draw[MaxDraws];
    private int _vertexCount, _indexCount, _drawCount;
    private int _sentVertexCount = -1, _sentIndexCount, _sentDrawCount;
    private (int X, int Y, int W, int H) _clipArea, _sentClipArea;
    private readonly uint[] _vao = new uint[Buffers], _vbo = new uint[Buffers], _ebo = new uint[Buffers];
    private int _parts;
    private uint _shader;
    private int _mvpLocation, _inkLocation;
    private uint _texture;
    private Ink _ink;
    private bool _clipped;
    private Vector2 _white;
    private float _scale = 1;
    private Vector2 _offset;
    private bool _split;
    private bool[] _changed = [];
    private bool _disposed;

    /// <summary>Called when a frame outgrows the batch and its first part must be drawn now (the GPU frame must be open).</summary>
    public Action? Overflowing { get; set; }

    /// <summary>Opens the buffers and the shader; the window must be open.</summary>
    public DrawBatch()
    {
        _shader = LoadShader();
        fixed (byte* name = "mvp\0"u8) _mvpLocation = Rlgl.GetLocationUniform(_shader, (sbyte*)name);
        fixed (byte* name = "coverageInk\0"u8) _inkLocation = Rlgl.GetLocationUniform(_shader, (sbyte*)name);
        LoadBuffers(0);
        // until text brings an atlas: raylib's white texture
        _texture = Rlgl.GetTextureIdDefault();
        _white = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Opens one pair of buffers: the first at once, the second only for a frame that is drawn in parts.</summary>
    private void LoadBuffers(int b)
    {
        _vao[b] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao[b]);
        _vbo[b] = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(BatchVertex), true);
        Rlgl.SetVertexAttribute(PositionAttribute, 2, GlFloat, false, sizeof(BatchVertex), 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, sizeof(BatchVertex), 8);
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, sizeof(BatchVertex), 16);
        Rlgl.EnableVertexAttribute(ColorAttribute);
        _ebo[b] = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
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

    /// <summary>The window area the clipped draws are cut to.</summary>
    public void SetClipArea(int x, int y, int width, int height) => _clipArea = (x, y, width, height);

    /// <summary>Whether what follows is cut to the clip area.</summary>
    public void SetClipped(bool clipped)
    {
        if (clipped == _clipped) return;
        _clipped = clipped;
        NewDraw();
    }

    /// <summary>Starts recording a frame.</summary>
    public void BeginFrame()
    {
        _parts = 0;
        _vertexCount = 0;
        _indexCount = 0;
        _drawCount = 0;
        _split = false;
    }

    /// <summary>
    /// Where the recorded frame differs from the one sent, in window pixels: the box round every triangle that moved,
    /// changed colour or texture, where it was and where it is (empty when nothing did). False when the frame is built
    /// of other triangles, so it cannot be told by parts.
    /// </summary>
    public bool Damage(out (int X, int Y, int W, int H) area)
    {
        area = default;
        if (_split || _vertexCount != _sentVertexCount || _indexCount != _sentIndexCount || _drawCount != _sentDrawCount) return false;
        if (_clipArea != _sentClipArea) return false;
        if (!new ReadOnlySpan<ushort>(_indices, _indexCount).SequenceEqual(new ReadOnlySpan<ushort>(_sentIndices, _indexCount))) return false;
        if (!MemoryMarshal.AsBytes(_draws.AsSpan(0, _drawCount)).SequenceEqual(MemoryMarshal.AsBytes(_sentDraws.AsSpan(0, _drawCount)))) return false;
        if (_changed.Length < _vertexCount) _changed = new bool[MaxVertices];
        bool any = false, visible = false;
        for (int i = 0; i < _vertexCount; i++)
        {
            ulong* a = (ulong*)&_vertices[i], b = (ulong*)&_sentVertices[i];
            bool moved = a[0] != b[0];
            bool changed = moved || a[1] != b[1] || *(uint*)(a + 2) != *(uint*)(b + 2);
            _changed[i] = changed;
            any |= changed;
            // a shape that only crept by a fraction of a pixel looks the same: it is drawn once it has gone further
            if (changed && !visible)
            {
                visible = !moved || a[1] != b[1] || *(uint*)(a + 2) != *(uint*)(b + 2)
                    || Vector2.DistanceSquared(_vertices[i].Position, _sentVertices[i].Position) >= InvisibleMove * InvisibleMove;
            }
        }
        if (!any || !visible) return true;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int t = 0; t + 2 < _indexCount; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            if (!(_changed[a] || _changed[b] || _changed[c])) continue;
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                var p = _vertices[v].Position;
                var q = _sentVertices[v].Position;
                x0 = MathF.Min(x0, MathF.Min(p.X, q.X));
                y0 = MathF.Min(y0, MathF.Min(p.Y, q.Y));
                x1 = MathF.Max(x1, MathF.Max(p.X, q.X));
                y1 = MathF.Max(y1, MathF.Max(p.Y, q.Y));
            }
        }
        if (x1 < x0) return true; // vertices no triangle uses
        // a pixel round it: edges are smoothed across a pixel
        int left = (int)MathF.Floor(x0) - 1, top = (int)MathF.Floor(y0) - 1;
        area = (left, top, (int)MathF.Ceiling(x1) + 1 - left, (int)MathF.Ceiling(y1) + 1 - top);
        return true;
    }

    /// <summary>Makes room for a shape; draws what is queued first when it would not fit.</summary>
    public void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices) Split();
    }

    /// <summary>The atlas the next vertices sample and how; <paramref name="white"/> is its white patch.</summary>
    public void UseTexture(uint texture, Vector2 white, Ink ink = Ink.Field)
    {
        if (texture == _texture && ink == _ink) return;
        _texture = texture;
        _white = white;
        _ink = ink;
        NewDraw();
    }

    /// <summary>The coming triangles start a draw of their own (another texture, ink or clip).</summary>
    private void NewDraw()
    {
        if (_drawCount > 0 && _draws[_drawCount - 1].FirstIndex == _indexCount)
        {
            _draws[_drawCount - 1] = Current(_indexCount);
        }
        else if (_indexCount > 0)
        {
            if (_drawCount == MaxDraws) Split();
            else _draws[_drawCount++] = Current(_indexCount);
        }
    }

    private Draw Current(int firstIndex) => new() { Texture = _texture, FirstIndex = firstIndex, Ink = _ink, Clipped = _clipped };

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
        if (_drawCount == 0) _draws[_drawCount++] = Current(0);
        _indices[_indexCount] = (ushort)a;
        _indices[_indexCount + 1] = (ushort)b;
        _indices[_indexCount + 2] = (ushort)c;
        _indexCount += 3;
    }

    /// <summary>The frame outgrew the batch: its first part is drawn now and the frame goes on from an empty batch.</summary>
    private void Split()
    {
        Overflowing?.Invoke();
        Send();
        _split = true;
        _sentVertexCount = -1; // a frame sent in parts is never the same as the next
    }

    /// <summary>Draws everything recorded, in order, into the current framebuffer, and keeps it as the frame sent.</summary>
    public void Send((int X, int Y, int W, int H)? limit = null)
    {
        if (_indexCount > 0) Submit(limit);
        // the recorded frame becomes the sent one; the old sent buffers take the next frame
        var vertices = _vertices;
        _vertices = _sentVertices;
        _sentVertices = vertices;
        var indices = _indices;
        _indices = _sentIndices;
        _sentIndices = indices;
        (_draws, _sentDraws) = (_sentDraws, _draws);
        _sentVertexCount = _split ? -1 : _vertexCount;
        _sentIndexCount = _indexCount;
        _sentDrawCount = _drawCount;
        _sentClipArea = _clipArea;
        _vertexCount = 0;
        _indexCount = 0;
        _drawCount = 0;
    }

    /// <summary>The recorded triangles to the GPU, cut to <paramref name="limit"/> (window pixels) when one is given.</summary>
    private void Submit((int X, int Y, int W, int H)? limit)
    {
        Rlgl.DrawRenderBatchActive(); // anything raylib itself queued goes first
        // a frame's parts take turns between the buffers, so no upload waits for the draw from the part before
        int b = _parts++ % Buffers;
        if (_vao[b] == 0) LoadBuffers(b);
        Rlgl.EnableVertexArray(_vao[b]);
        Rlgl.UpdateVertexBuffer(_vbo[b], _vertices, _vertexCount * sizeof(BatchVertex), 0);
        Rlgl.UpdateVertexBufferElements(_ebo[b], _indices, _indexCount * sizeof(ushort), 0);
        Rlgl.EnableShader(_shader);
        Rlgl.SetUniformMatrix(_mvpLocation, Projection());
        Rlgl.ActiveTextureSlot(0);
        int ink = -1;
        int screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        bool clipping = false;
        (int X, int Y, int W, int H)? scissor = null;
        for (int d = 0; d < _drawCount; d++)
        {
            int first = _draws[d].FirstIndex;
            int end = d + 1 < _drawCount ? _draws[d + 1].FirstIndex : _indexCount;
            if (end == first) continue;
            if ((int)_draws[d].Ink != ink)
            {
                ink = (int)_draws[d].Ink;
                Rlgl.SetUniform(_inkLocation, &ink, (int)ShaderUniformDataType.Int, 1);
            }
            var cut = _draws[d].Clipped ? limit is { } l ? Intersect(_clipArea, l) : _clipArea : limit;
            if (cut != scissor || !clipping && cut != null)
            {
                scissor = cut;
                if (cut is { } c)
                {
                    if (!clipping) Rlgl.EnableScissorTest();
                    clipping = true;
                    Rlgl.Scissor(c.X, screenHeight - (c.Y + c.H), c.W, c.H);
                }
                else if (clipping)
                {
                    Rlgl.DisableScissorTest();
                    clipping = false;
                }
            }
            Rlgl.EnableTexture(_draws[d].Texture);
            Rlgl.DrawVertexArrayElements(first, end - first, null);
        }
        if (clipping) Rlgl.DisableScissorTest();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
    }

    private static (int X, int Y, int W, int H) Intersect((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.W, b.X + b.W), y1 = Math.Min(a.Y + a.H, b.Y + b.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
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
        for (int b = 0; b < Buffers; b++)
        {
            if (_vao[b] == 0) continue;
            Rlgl.UnloadVertexArray(_vao[b]);
            Rlgl.UnloadVertexBuffer(_vbo[b]);
            Rlgl.UnloadVertexBuffer(_ebo[b]);
        }
        Rlgl.UnloadShaderProgram(_shader);
        NativeMemory.Free(_vertices);
        NativeMemory.Free(_indices);
        NativeMemory.Free(_sentVertices);
        NativeMemory.Free(_sentIndices);
    }
}
