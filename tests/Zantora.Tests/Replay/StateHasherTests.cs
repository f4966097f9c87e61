using Zantora.Engine.Replay;

namespace Zantora.Tests.Replay;

/// <summary>
/// The state hash is written into every replay and checked again by the score server: its values are fixed
/// (FNV-1a, 64 bits, over each value's eight little-endian bytes), worked out here independently of the code.
/// </summary>
public sealed class StateHasherTests
{
    [Fact]
    public void The_hash_of_known_values_never_changes()
    {
        Assert.Equal(0xcbf29ce484222325UL, new StateHasher().Value);

        var one = new StateHasher();
        one.Add(0x0102030405060708UL);
        Assert.Equal(0x0c6d4496e17859d5UL, one.Value);

        var mixed = new StateHasher();
        mixed.Add(1UL);
        mixed.Add(-1L);
        mixed.Add(1.5f); // by its bits, widened to eight bytes
        Assert.Equal(0x9312f26b2ccef781UL, mixed.Value);
    }
}
