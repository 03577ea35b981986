namespace Vorn.Skeleton;

/// <summary>
/// A skeleton or atlas document that cannot be used. The message reads "ASSET: FIELD: PROBLEM", the
/// field being where in the document the problem is ("animations.walk.bones.arm.rotate[3].time").
/// </summary>
public sealed class SkeletonFormatException : Exception
{
    public SkeletonFormatException(string asset, string field, string problem)
        : base(asset + ": " + field + ": " + problem)
    {
        Asset = asset;
        Field = field;
        Problem = problem;
    }

    public SkeletonFormatException()
    {
    }

    public SkeletonFormatException(string message)
        : base(message)
    {
    }

    public SkeletonFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public string Asset { get; } = "";

    public string Field { get; } = "";

    public string Problem { get; } = "";
}
