namespace Tarnveil.Engine;

/// <summary>The bones (indices into a skinned renderer's bone list) moving one vertex, and how much.</summary>
public readonly record struct BoneWeight(int Bone0, int Bone1, int Bone2, int Bone3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    public static BoneWeight Single(int bone) => new(bone, 0, 0, 0, 1f, 0, 0, 0);
}
