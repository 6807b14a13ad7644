/*
 * Checks that ReferencePool hands returned objects back oldest first, falls back to a new object
 * once they are used up, and keeps one entry for an object returned twice.
 */
using Tebrin.Core;
using Xunit;

namespace Pelmora.Tests.framework.core;

public class ReferencePoolTests
{
    private sealed class Pooled : IReference;

    [Fact]
    public void Returned_objects_come_back_first_in_first_out_then_new_ones()
    {
        var a = new Pooled();
        var b = new Pooled();
        ReferencePool.CollectReference(a);
        ReferencePool.CollectReference(b);
        Assert.Same(a, ReferencePool.GetReference<Pooled>());
        Assert.Same(b, ReferencePool.GetReference<Pooled>());
        var fresh = ReferencePool.GetReference<Pooled>();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    [Fact]
    public void An_object_returned_twice_is_handed_out_once()
    {
        var a = new Pooled();
        ReferencePool.CollectReference(a);
        ReferencePool.CollectReference(a);
        Assert.Same(a, ReferencePool.GetReference<Pooled>());
        // Had the second return been queued as well, this call would hand out a again and two
        // callers would share one object.
        Assert.NotSame(a, ReferencePool.GetReference<Pooled>());
    }
}
