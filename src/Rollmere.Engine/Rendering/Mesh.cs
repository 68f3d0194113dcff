using System.Numerics;

namespace Rollmere.Engine;

/// <summary>Flat 2D geometry: vertices (z ignored), triangles (index triples, either winding) and per-vertex colours.</summary>
public sealed class Mesh
{
    public string name = "";
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Color[] _colors = Array.Empty<Color>();

    public Vector3[] vertices
    {
        get => _vertices;
        set => _vertices = value ?? Array.Empty<Vector3>();
    }

    public int[] triangles
    {
        get => _triangles;
        set => _triangles = value ?? Array.Empty<int>();
    }

    /// <summary>One colour per vertex; missing colours draw white.</summary>
    public Color[] colors
    {
        get => _colors;
        set => _colors = value ?? Array.Empty<Color>();
    }

    /// <summary>Local bounds: centre and size (z kept at 0).</summary>
    public (Vector3 center, Vector3 size) bounds { get; private set; }

    public int vertexCount => _vertices.Length;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        _colors = Array.Empty<Color>();
        bounds = default;
    }

    public void SetVertices(Vector3[] v) => vertices = v;

    public void SetTriangles(int[] t) => triangles = t;

    public void SetColors(Color[] c) => colors = c;

    /// <summary>Flat meshes face the viewer; nothing to compute, kept for callers that expect it.</summary>
    public void RecalculateNormals() { }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }
        bounds = (new Vector3((min + max) * 0.5f, 0), new Vector3(max - min, 0));
    }
}

/// <summary>Holds the mesh of its object, for a <see cref="MeshRenderer"/> or a custom-mesh <see cref="SpriteMask"/>.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;

    public Mesh? sharedMesh
    {
        get => mesh;
        set => mesh = value;
    }
}

/// <summary>A tint and a name; meshes draw flat with per-vertex colours times the tint.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;

    public Material(string name) => this.name = name;

    /// <summary>The plain flat-colour material every sprite uses.</summary>
    public static Material DefaultSprite() => new("Sprites-Default");
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with per-vertex colours.</summary>
public sealed class MeshRenderer : Renderer
{
    public Material? material;
    public SpriteMaskInteraction maskInteraction;

    private int[] _valid = Array.Empty<int>();

    public override void Submit(DrawList list)
    {
        var mesh = gameObject.GetComponent<MeshFilter>()?.mesh;
        if (mesh is null) return;
        var v = mesh.vertices;
        var t = mesh.triangles;
        if (v.Length == 0 || t.Length < 3) return;
        int mask = maskInteraction == SpriteMaskInteraction.VisibleInsideMask ? SpriteMask.IdFor(this, list) : 0;
        if (mask < 0) return;
        var m = transform.localToWorldMatrix;
        var c = mesh.colors;
        int vs = list.points.Count;
        for (int i = 0; i < v.Length; i++)
            list.AddVertex(Vector2.Transform(new Vector2(v[i].X, v[i].Y), m), i < c.Length ? c[i] : Color.white);
        int before = list.items.Count;
        list.Triangles(vs, v.Length, Checked(t, v.Length), material?.color ?? Color.white, sortingLayer, sortingOrder);
        RenderUtil.SetMask(list, before, mask);
    }

    /// <summary>Drops a partial last triangle and any triangle that points past the vertices.</summary>
    private ReadOnlySpan<int> Checked(int[] t, int vertexCount)
    {
        int n = t.Length - t.Length % 3;
        bool ok = true;
        for (int i = 0; i < n && ok; i++) ok = (uint)t[i] < (uint)vertexCount;
        if (ok) return t.AsSpan(0, n);
        if (_valid.Length < n) _valid = new int[n];
        int k = 0;
        for (int i = 0; i < n; i += 3)
        {
            if ((uint)t[i] >= (uint)vertexCount || (uint)t[i + 1] >= (uint)vertexCount || (uint)t[i + 2] >= (uint)vertexCount) continue;
            _valid[k++] = t[i];
            _valid[k++] = t[i + 1];
            _valid[k++] = t[i + 2];
        }
        return _valid.AsSpan(0, k);
    }
}
