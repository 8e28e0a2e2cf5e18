using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Spline;

/// <summary>One mesh bent along a part of the spline, and where the result goes.</summary>
public class LoftingGroup
{
    /// <summary>Receives the result mesh as its collision mesh.</summary>
    public MeshCollider? MeshCollider;

    /// <summary>Receives the result mesh as the mesh it shows.</summary>
    public MeshFilter? MeshFilter;

    public bool ProcessOriginNormals = true;
    public bool ProcessOriginTangents = true;
    public bool RecalculateNormals;

    public Mesh? ResultMesh;

    public Mesh? SegmentMesh;
    public Mesh? StartPiece;
    public Mesh? EndPiece;
    public bool SmoothNormals;
    public bool Weld = true;
    public float WeldingDistance = 0.01f;
    public float StartPosition;
    public float EndPosition = 1f;
    public int ActiveSegmentsNumber;

    public SplineFormer.ManagedMesh? mSegmentMesh;

    public SplineFormer.ManagedMesh? mStartPiece;
    public SplineFormer.ManagedMesh? mEndPiece;

    public SplineFormer.ManagedMesh[]? ResultSegments;

    // The last reason the group was skipped, so the same reason is logged once.
    internal string? _skipReason;

    public float IntervalLength => EndPosition - StartPosition;

    /// <summary>
    /// Whether the group can be lofted. Clamps the interval into [0, 1] and stores it back.
    /// </summary>
    public bool IsValid
    {
        get
        {
            if (SegmentMesh == null || (MeshCollider == null && MeshFilter == null))
            {
                return false;
            }

            return CheckInterval();
        }
    }

    /// <summary>The group's own validation: fresh working copies, segment cap, segment buffers.</summary>
    public void Fix()
    {
        mSegmentMesh = SplineFormer.ManagedMesh.CopyOrNull(mSegmentMesh, SegmentMesh);
        mStartPiece = SplineFormer.ManagedMesh.CopyOrNull(mStartPiece, StartPiece);
        mEndPiece = SplineFormer.ManagedMesh.CopyOrNull(mEndPiece, EndPiece);

        var vertexCount = mSegmentMesh?.vertexCount ?? 0;
        var limit = vertexCount > 0 ? 65535 / vertexCount : 0;
        ActiveSegmentsNumber = ActiveSegmentsNumber < 1 ? 1 : Math.Min(ActiveSegmentsNumber, limit);

        var old = ResultSegments;
        if (old != null && old.Length == ActiveSegmentsNumber)
        {
            return;
        }

        var segments = new SplineFormer.ManagedMesh[ActiveSegmentsNumber];
        var kept = old == null ? 0 : Math.Min(old.Length, segments.Length);
        for (var i = 0; i < kept; i++)
        {
            segments[i] = old![i];
        }

        for (var i = kept; i < segments.Length; i++)
        {
            segments[i] = new SplineFormer.ManagedMesh();
        }

        if (old != null)
        {
            for (var i = kept; i < old.Length; i++)
            {
                old[i]?.Clear();
            }
        }

        ResultSegments = segments;
    }

    private bool CheckInterval()
    {
        StartPosition = Clamp01(StartPosition);
        EndPosition = Clamp01(EndPosition);
        return StartPosition < EndPosition;
    }

    private static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;
}
