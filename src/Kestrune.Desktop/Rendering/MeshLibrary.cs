using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The built-in meshes, made and uploaded once when the renderer starts and drawn with DrawMesh: a unit cube,
/// a low-poly sphere of radius 0.5 (a few hundred vertices, where raylib's immediate sphere rebuilds 1,600 per call),
/// a 1 × 1 plane facing +y, a 1 × 1 quad facing −z and a cylinder of radius 0.5 and height 1 centred on the origin.
/// </summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    public const int SphereRings = 10;
    public const int SphereSlices = 16;
    public const int CylinderSlices = 16;

    private readonly Mesh[] _meshes = new Mesh[5];

    public MeshLibrary()
    {
        _meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, SphereRings, SphereSlices);
        _meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)PrimitiveMesh.Quad] = MakeQuad();
        _meshes[(int)PrimitiveMesh.Cylinder] = CentreOnOrigin(Raylib.GenMeshCylinder(0.5f, 1f, CylinderSlices));
    }

    public Mesh Get(PrimitiveMesh kind) => _meshes[(int)kind];

    public int VertexCount(PrimitiveMesh kind) => _meshes[(int)kind].VertexCount;

    /// <summary>raylib's cylinder stands on y = 0; the engine's is centred.</summary>
    private static Mesh CentreOnOrigin(Mesh mesh)
    {
        var v = mesh.VerticesAs<float>();
        for (int i = 1; i < v.Length; i += 3) v[i] -= 0.5f;
        Raylib.UpdateMeshBuffer(mesh, 0, v, 0);
        return mesh;
    }

    /// <summary>Two triangles in the x–y plane whose front faces −z.</summary>
    private static Mesh MakeQuad()
    {
        var mesh = new Mesh { VertexCount = 4, TriangleCount = 2 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        float[] pos = { -0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0 };
        pos.CopyTo(v);
        var n = mesh.NormalsAs<float>();
        for (int i = 0; i < 4; i++) { n[i * 3] = 0; n[i * 3 + 1] = 0; n[i * 3 + 2] = -1; }
        float[] uv = { 0, 1, 1, 1, 1, 0, 0, 0 };
        uv.CopyTo(mesh.TexCoordsAs<float>());
        ushort[] idx = { 0, 2, 1, 0, 3, 2 };
        idx.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i].VaoId != 0) Raylib.UnloadMesh(_meshes[i]);
            _meshes[i] = default;
        }
    }
}
