using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Keeps its object on a named bone of a skeleton (bullet origins, HP bars).</summary>
public sealed class BoneFollower : Behaviour
{
    public SkeletonAnimation? Skeleton;
    public string BoneName = "";

    public void Follow(SkeletonAnimation? skeleton, string bone)
    {
        Skeleton = skeleton;
        BoneName = bone;
        Snap();
    }

    protected override void LateUpdate() => Snap();

    public void Snap()
    {
        if (Skeleton?.Skeleton == null || !Skeleton.Skeleton.TryGetBone(BoneName, out _)) return;
        var p = Skeleton.BonePosition(BoneName);
        Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
    }
}
