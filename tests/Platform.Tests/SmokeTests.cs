/*
 * Checks that an engine object compares equal to null once marked destroyed.
 */
namespace NightCourier.Platform.Tests;

public class SmokeTests
{
    [Fact]
    public void DestroyedObjectEqualsNull()
    {
        var o = new Object();
        Assert.True(o != null);
        o.m_destroyed = true;
        Assert.True(o == null);
    }
}
