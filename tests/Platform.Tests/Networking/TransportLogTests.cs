using NightCourier.Platform.Networking;

namespace NightCourier.Platform.Tests.Networking;

public class TransportLogTests
{
    static TimeSpan Ms(int ms) => TimeSpan.FromMilliseconds(ms);

    [Fact]
    public void EachKindOfLineGoesOutOnceASecondWithHowManyWereHeldBack()
    {
        var log = TransportLog.ForTests();
        // The same complaint with changing numbers is one kind.
        Assert.Equal("Invalid FragmentsTotal: 70000", log.Accept("Invalid FragmentsTotal: 70000", Ms(0)));
        for (int i = 1; i <= 500; i++) Assert.Null(log.Accept("Invalid FragmentsTotal: " + (70000 + i), Ms(i)));
        // Another kind is not held back by the first.
        Assert.Equal("[NM] DataReceived: bad!", log.Accept("[NM] DataReceived: bad!", Ms(600)));
        Assert.Equal("Invalid FragmentsTotal: 9 (500 more like it since the last line)", log.Accept("Invalid FragmentsTotal: 9", Ms(1000)));
        Assert.Null(log.Accept("Invalid FragmentsTotal: 10", Ms(1500)));
    }

    [Fact]
    public void NoMoreThanTheCapOfLinesASecondGoOutWhateverTheirKinds()
    {
        var log = TransportLog.ForTests();
        // Kinds told apart by their words, more of them than the cap, all in one second.
        var words = Enumerable.Range(0, 40).Select(i => new string((char)('a' + i % 26), 1 + i / 26) + " failed").ToList();
        int written = words.Count(w => log.Accept(w, Ms(10)) != null);
        Assert.Equal(TransportLog.MaxLinesPerSecond, written);
        // The next line that goes out says how many were held back meanwhile.
        var next = log.Accept("later failure", Ms(1100));
        Assert.Equal("later failure (" + (words.Count - TransportLog.MaxLinesPerSecond) + " other transport lines held back)", next);
    }
}
