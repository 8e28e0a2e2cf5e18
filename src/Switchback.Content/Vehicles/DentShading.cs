/*
 * Keeps the last seen version of each mesh and, on each late update, recalculates normals only
 * where the version differs.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Vehicles;

/// <summary>Relights dented meshes: their normals follow the new shape once a dent has moved vertices.</summary>
public sealed class DentShading : Component
{
    public MeshFilter?[] Meshes = [];
    private int[] _versions = [];

    public override void OnLateUpdate()
    {
        // When the array length changes, this pass only records versions as a baseline; earlier
        // changes trigger no recalculation.
        if (_versions.Length != Meshes.Length)
        {
            _versions = new int[Meshes.Length];
            for (var i = 0; i < Meshes.Length; i++)
            {
                _versions[i] = Meshes[i]?.Mesh?.Version ?? 0;
            }

            return;
        }

        for (var i = 0; i < Meshes.Length; i++)
        {
            if (Meshes[i]?.Mesh is { } mesh && mesh.Version != _versions[i])
            {
                mesh.RecalculateNormals();
                // Read after recalculating, so any version bump from that call is not taken for a
                // new dent.
                _versions[i] = mesh.Version;
            }
        }
    }
}
