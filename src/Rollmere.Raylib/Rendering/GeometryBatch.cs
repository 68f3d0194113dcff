using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Rollmere.Desktop;

/// <summary>
/// Collects flat coloured triangles in window pixels and draws them as one dynamic mesh per flush:
/// one buffer upload and one draw call instead of two native calls per vertex through rlgl. A few
/// meshes are used in turn so an upload never waits for the draw before it.
/// </summary>
internal sealed unsafe class GeometryBatch : IDisposable
{
    public const int MaxVertices = 65535; // 16-bit indices
    public const int MaxIndices = MaxVertices * 6;
    private const int Ring = 4;

    private readonly Mesh[] _meshes = new Mesh[Ring];
    private Material _material;
    private readonly float[] _pos = new float[MaxVertices * 3];
    private readonly byte[] _col = new byte[MaxVertices * 4];
    private readonly ushort[] _idx = new ushort[MaxIndices];
    private int _nv, _ni, _next;
    private bool _translucent;
    private bool _loaded;
    private Shader? _shader;

    private const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public int vertexCount => _nv;

    public void Load()
    {
        for (int i = 0; i < Ring; i++)
        {
            var m = new Mesh { VertexCount = MaxVertices, TriangleCount = MaxIndices / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(MaxVertices * 3 * sizeof(float)));
            m.TexCoords = (float*)Raylib.MemAlloc((uint)(MaxVertices * 2 * sizeof(float)));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(MaxVertices * 4));
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(MaxIndices * sizeof(ushort)));
            new Span<float>(m.TexCoords, MaxVertices * 2).Clear();
            Raylib.UploadMesh(ref m, true);
            _meshes[i] = m;
        }
        _material = Raylib.LoadMaterialDefault();
        // Flat colour only: no texture fetch per fragment, which a software rasteriser feels.
        var shader = Raylib.LoadShaderFromMemory(FlatVertex, FlatFragment);
        if (Raylib.IsShaderValid(shader))
        {
            _shader = shader;
            _material.Shader = shader;
        }
        _loaded = true;
    }

    /// <summary>
    /// Makes room for a shape; false if it can never fit one batch (the caller draws it another way).
    /// Opaque and translucent shapes go in separate batches so opaque runs can skip blending.
    /// </summary>
    public bool Reserve(int vertices, int indices, bool translucent = true)
    {
        if (vertices > MaxVertices || indices > MaxIndices) return false;
        if (_nv + vertices > MaxVertices || _ni + indices > MaxIndices || (_ni > 0 && translucent != _translucent)) Flush();
        _translucent |= translucent;
        return true;
    }

    /// <summary>Adds a vertex (window pixels) and returns its index in the batch.</summary>
    public int Vertex(Vector2 p, Raylib_cs.Color c)
    {
        int i = _nv++;
        int k = i * 3;
        _pos[k] = p.X;
        _pos[k + 1] = p.Y;
        _pos[k + 2] = 0;
        k = i * 4;
        _col[k] = c.R;
        _col[k + 1] = c.G;
        _col[k + 2] = c.B;
        _col[k + 3] = c.A;
        return i;
    }

    public void Triangle(int a, int b, int c)
    {
        _idx[_ni++] = (ushort)a;
        _idx[_ni++] = (ushort)b;
        _idx[_ni++] = (ushort)c;
    }

    /// <summary>A filled circle as a fan, with segments enough to look round at its size.</summary>
    public void Circle(Vector2 center, float radius, Raylib_cs.Color c)
    {
        int seg = Math.Clamp((int)(radius * 0.5f) + 8, 8, 64);
        if (!Reserve(seg + 1, seg * 3, c.A != 255)) return;
        int mid = Vertex(center, c);
        int first = _nv;
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            Vertex(center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, c);
        }
        for (int i = 0; i < seg; i++) Triangle(mid, first + i, first + (i + 1) % seg);
    }

    /// <summary>A straight segment of the given width (pixels), square ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Raylib_cs.Color c)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f || !Reserve(4, 6, c.A != 255)) return;
        var n = new Vector2(-d.Y, d.X) * (width * 0.5f / len);
        int v0 = Vertex(a + n, c), v1 = Vertex(b + n, c), v2 = Vertex(b - n, c), v3 = Vertex(a - n, c);
        Triangle(v0, v1, v2);
        Triangle(v0, v2, v3);
    }

    /// <summary>Draws what was collected (after whatever rlgl still holds, to keep the order).</summary>
    public void Flush()
    {
        if (_ni == 0)
        {
            _nv = 0;
            _translucent = false;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        var m = _meshes[_next];
        _next = (_next + 1) % Ring;
        Raylib.UpdateMeshBuffer(m, 0, (ReadOnlySpan<float>)_pos.AsSpan(0, _nv * 3), 0);
        Raylib.UpdateMeshBuffer(m, 3, (ReadOnlySpan<byte>)_col.AsSpan(0, _nv * 4), 0);
        Raylib.UpdateMeshBuffer(m, 6, (ReadOnlySpan<ushort>)_idx.AsSpan(0, _ni), 0);
        m.VertexCount = _nv;
        m.TriangleCount = _ni / 3;
        // Opaque batches skip blending: MSAA still smooths their edges, and reading the target back costs.
        if (!_translucent) Rlgl.DisableColorBlend();
        Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        if (!_translucent) Rlgl.EnableColorBlend();
        _nv = _ni = 0;
        _translucent = false;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        for (int i = 0; i < Ring; i++) Raylib.UnloadMesh(_meshes[i]);
        if (_shader is { } sh) Raylib.UnloadShader(sh);
    }
}
