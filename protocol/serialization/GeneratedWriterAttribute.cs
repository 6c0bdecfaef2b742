namespace Talvex.Serialization;

/// <summary>
/// Asks the build for a fast-path writer of this partial record, made from its SerializeBody; the body
/// must be a straight sequence of writer calls (Write, WriteEntity), or the build fails.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class GeneratedWriterAttribute : Attribute
{
}
