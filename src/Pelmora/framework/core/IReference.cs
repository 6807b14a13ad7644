namespace Tebrin.Core;

/// <summary>Marks objects that may be recycled through <see cref="ReferencePool"/>.</summary>
public interface IReference
{
}
