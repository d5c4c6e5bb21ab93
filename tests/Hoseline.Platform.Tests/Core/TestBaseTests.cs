/*
 * Fails when this assembly holds a test class that does not derive from EngineTest.
 */
using Hoseline.Tests.Shared;
using Xunit;

namespace Hoseline.Platform.Tests.Core;

public class TestBaseTests : EngineTest
{
    [Fact]
    public void Every_test_class_ends_with_the_teardown_and_the_leak_check() =>
        Assert.Empty(TestBases.Outside(typeof(TestBaseTests).Assembly, typeof(EngineTest)));
}
