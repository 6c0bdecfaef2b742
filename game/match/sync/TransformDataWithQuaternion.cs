using System.Numerics;
using Plix.Shared.Data.Replication;

namespace Code.Match.Sync;

/// <summary>A transform record that also carries a rotation quaternion (which nothing reads).</summary>
public sealed class TransformDataWithQuaternion : TransformData
{
    public TransformDataWithQuaternion(int characterIndex)
        : base(characterIndex)
    {
    }

    public Quaternion RotationQuaternion { get; set; }
}
