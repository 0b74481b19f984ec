namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// Owner of every GPU resource made for engine meshes and textures. Resources whose engine object was
/// destroyed or collected are released by <see cref="Sweep"/>; <see cref="Dispose"/> releases the rest
/// (before the window closes).
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private readonly List<GpuMesh> _meshes = [];
    private readonly List<GpuTexture> _textures = [];

    public int MeshCount => _meshes.Count;

    public int TextureCount => _textures.Count;

    public void Track(GpuMesh mesh) => _meshes.Add(mesh);

    public void Track(GpuTexture texture) => _textures.Add(texture);

    /// <summary>Releases the GPU copy of a mesh the renderer made for itself (a replaced static batch).</summary>
    public void Release(Engine.Mesh mesh)
    {
        if (mesh.Gpu is GpuMesh gpu)
        {
            gpu.Dispose();
            _meshes.Remove(gpu);
        }
    }

    /// <summary>Releases the resources of engine objects that are gone.</summary>
    public void Sweep()
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].IsOrphan)
            {
                _meshes[i].Dispose();
                _meshes.RemoveAt(i);
            }
        }

        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].IsOrphan)
            {
                _textures[i].Dispose();
                _textures.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (GpuMesh m in _meshes)
        {
            m.Dispose();
        }

        foreach (GpuTexture t in _textures)
        {
            t.Dispose();
        }

        _meshes.Clear();
        _textures.Clear();
    }
}
