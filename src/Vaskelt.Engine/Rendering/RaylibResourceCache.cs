using System.Runtime.InteropServices;
using Raylib_cs;
using Vaskelt.Engine.Logging;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;

namespace Vaskelt.Engine.Rendering;

/// <summary>
/// The GPU copies of meshes and textures, uploaded the first time they are drawn and again when they
/// change, and the one buffer the effects stream into every frame. The copies hang from the engine
/// objects (their backend data); the native mesh records are this cache's and go with it.
/// </summary>
internal sealed unsafe class RaylibResourceCache : IDisposable
{
    private readonly List<IntPtr> _ownedMeshes = [];
    private RlMesh* _stream;
    private int _streamCapacity;

    /// <summary>The mesh's GPU copy, brought up to date.</summary>
    public RlMesh* Upload(Mesh mesh)
    {
        var rl = mesh.BackendData is IntPtr ptr ? (RlMesh*)ptr : null;
        if (rl != null && mesh.UploadedVersion == mesh.Version) return rl;
        if (rl != null && !mesh.HasIndices && rl->VertexCount == mesh.VertexCount)
        {
            UpdateInPlace(mesh, rl);
            return rl;
        }
        if (rl != null)
        {
            Raylib.UnloadMesh(*rl);
        }
        else
        {
            rl = (RlMesh*)NativeMemory.AllocZeroed((nuint)sizeof(RlMesh));
            _ownedMeshes.Add((IntPtr)rl);
            mesh.BackendData = (IntPtr)rl;
        }

        // Raylib draws unindexed arrays without a vertex limit; indexed meshes are expanded to plain triangles.
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var indices = mesh.Indices;
        int count = mesh.HasIndices ? indices.Length : vertices.Length;
        var m = new RlMesh(count, count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        for (int i = 0; i < count; i++)
        {
            int src = mesh.HasIndices ? indices[i] : i;
            var v = vertices[src];
            var n = normals[src];
            var (r, g, b, a) = colors[src].ToBytes();
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
        }
        Raylib.UploadMesh(ref m, false);
        *rl = m;
        mesh.UploadedVersion = mesh.Version;
        return rl;
    }

    /// <summary>Same size as before (effects refilled every frame): rewrite the buffers instead of making new ones.</summary>
    private static void UpdateInPlace(Mesh mesh, RlMesh* rl)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        int count = vertices.Length;
        for (int i = 0; i < count; i++)
        {
            var v = vertices[i];
            var n = normals[i];
            var (r, g, b, a) = colors[i].ToBytes();
            rl->Vertices[i * 3] = v.X; rl->Vertices[i * 3 + 1] = v.Y; rl->Vertices[i * 3 + 2] = v.Z;
            rl->Normals[i * 3] = n.X; rl->Normals[i * 3 + 1] = n.Y; rl->Normals[i * 3 + 2] = n.Z;
            rl->Colors[i * 4] = r; rl->Colors[i * 4 + 1] = g; rl->Colors[i * 4 + 2] = b; rl->Colors[i * 4 + 3] = a;
        }
        // Buffer slots of an uploaded mesh: 0 positions, 2 normals, 3 colours.
        Raylib.UpdateMeshBuffer(*rl, 0, rl->Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(*rl, 2, rl->Normals, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(*rl, 3, rl->Colors, count * 4, 0);
        mesh.UploadedVersion = mesh.Version;
    }

    /// <summary>The buffer the effects stream into, with room for at least <paramref name="needed"/> vertices.</summary>
    public RlMesh* Stream(int needed)
    {
        if (needed > _streamCapacity) CreateStream(needed);
        return _stream;
    }

    // Grown in powers of two, so a busy frame does not make a new buffer every time.
    private void CreateStream(int needed)
    {
        int capacity = Math.Max(1024, _streamCapacity);
        while (capacity < needed) capacity *= 2;
        capacity -= capacity % 3;
        if (_stream == null)
        {
            _stream = (RlMesh*)NativeMemory.AllocZeroed((nuint)sizeof(RlMesh));
            _ownedMeshes.Add((IntPtr)_stream);
        }
        else Raylib.UnloadMesh(*_stream);
        var m = new RlMesh(capacity, capacity / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        for (int i = 0; i < capacity; i++) m.Normals[i * 3 + 1] = 1f;
        Raylib.UploadMesh(ref m, true);
        *_stream = m;
        _streamCapacity = capacity;
    }

    /// <summary>The texture's GPU copy, brought up to date; null when its file cannot be loaded (said once).</summary>
    public Texture2D? Upload(Texture texture)
    {
        if (texture.BackendData is Texture2D loaded && texture.UploadedVersion == texture.Version) return loaded;
        if (texture.BackendData is Texture2D old) Raylib.UnloadTexture(old);
        texture.BackendData = null;
        Texture2D tex;
        if (texture.FilePath != null)
        {
            tex = Raylib.LoadTexture(texture.FilePath);
            if (!Raylib.IsTextureValid(tex))
            {
                if (texture.UploadedVersion != -2) Log.Error($"Could not load the texture \"{texture.FilePath}\".");
                texture.UploadedVersion = -2;
                return null;
            }
            texture.Width = tex.Width;
            texture.Height = tex.Height;
        }
        else
        {
            // Levels made ahead spare the driver's mipmaps, which cost milliseconds a texture under software OpenGL.
            var chain = texture.Smooth ? texture.Mipmaps : null;
            var pixels = chain?.Pixels ?? texture.Pixels ?? new byte[texture.Width * texture.Height * 4];
            fixed (byte* p = pixels)
            {
                var image = new RlImage { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = chain?.Levels ?? 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        if (texture.Smooth)
        {
            if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        texture.BackendData = tex;
        texture.UploadedVersion = texture.Version;
        return tex;
    }

    public void Dispose()
    {
        foreach (var p in _ownedMeshes)
        {
            var m = (RlMesh*)p;
            Raylib.UnloadMesh(*m);
            NativeMemory.Free(m);
        }
        _ownedMeshes.Clear();
        _stream = null;
        _streamCapacity = 0;
    }
}
