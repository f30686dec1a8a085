/*
 * Checks Notra's log handling, configuration and debug commands, and the option entries that Utils
 * builds from fields. The log tests either call ThreadedLogHook directly or attach it to the
 * engine's log event, then read what the base class's listener collected. The command tests follow
 * a name through both Notra.Commands and DebugConsole, which have to agree. The base class resets
 * both before and after each test, so registrations do not carry over.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework;

public class NotraTests : FrameworkTestBase
{
    [Theory]
    [InlineData(6000, 5000, true)]
    [InlineData(5000, 5000, false)]
    [InlineData(10, 5000, false)]
    public void Truncate_cuts_only_longer_texts(int length, int max, bool cut)
    {
        var text = new string('x', length);
        var result = Notra.Truncate(text, max);
        if (!cut) Assert.Equal(text, result);
        else Assert.Equal(new string('x', max) + "\n ---------- TRUNCATED ---------- (text.Length > " + max + ")", result);
    }

    [Theory]
    [InlineData(LogType.Warning, LogType.Warning, true)]
    [InlineData(LogType.Error, LogType.Error, true)]
    [InlineData(LogType.Assert, LogType.Error, true)]
    [InlineData(LogType.Exception, LogType.Exception, true)]
    [InlineData(LogType.Log, LogType.Log, false)]
    public void Threaded_hook_reemits_at_the_matching_level(LogType input, LogType output, bool withTrace)
    {
        Notra.ThreadedLogHook("cond", "TRACE", input);
        // The hook is called directly and "cond" is never logged by the test, so the single match
        // is the re-emitted line.
        var line = Logs.Single(l => l.Text.Contains("cond"));
        Assert.Equal(output, line.Type);
        Assert.Equal(withTrace, line.Text.Contains("cond\nTRACE"));
    }

    [Fact]
    public void Installed_threaded_hook_truncates_and_does_not_loop()
    {
        // The base listener subscribed first, so it records the original before this hook emits
        // its copy; that order makes warnings[1] the truncated one. The copy raises the same event
        // again, and the hook must not answer it.
        Debug.MessageReceivedThreaded += Notra.ThreadedLogHook;
        try
        {
            Debug.LogWarning(new string('w', 6000));
        }
        finally
        {
            Debug.MessageReceivedThreaded -= Notra.ThreadedLogHook;
        }
        var warnings = Logs.Where(l => l.Type == LogType.Warning).ToList();
        Assert.Equal(2, warnings.Count); // the original and one re-emitted copy
        Assert.StartsWith(new string('w', 5000) + "\n ---------- TRUNCATED ---------- (text.Length > 5000)\n", warnings[1].Text);
    }

    [Fact]
    public void Inject_reads_the_shipped_config()
    {
        var c = Notra.config;
        Assert.NotNull(c);
        Assert.Equal(5000, c.TruncateStringLength);
        Assert.False(c.ThreadedLogs);
        // ThreadedLogs is false in the config, so Inject installs the exception hook but leaves
        // the threaded one out.
        Notra.Inject();
        Assert.False(Notra.ThreadedLogHookInstalled);
        Assert.True(Notra.UnhandledExceptionHookInstalled);
    }

    [Fact]
    public void Commands_register_run_and_remove()
    {
        int runs = 0;
        DebugConsole.Open();
        Notra.AddCmd("fw-test", () => runs++, true, "Default");
        Assert.True(Notra.RunCommandByName("fw-test"));
        Assert.Equal(1, runs);
        Assert.False(DebugConsole.IsOpen); // hidePanel closes the console

        Assert.True(Notra.RemoveCmd("fw-test"));
        Assert.False(DebugConsole.HasCommand("fw-test"));
        // Removing an unknown name returns false and logs an error instead of throwing.
        Assert.False(Notra.RemoveCmd("fw-test"));
        Assert.Equal(1, Count(LogType.Error, "RemoveCmd v:fw-test not found"));
        Assert.False(Notra.RunCommandByName("fw-test"));
    }

    [Fact]
    public void A_name_registered_twice_keeps_a_button_until_both_are_removed()
    {
        Notra.AddCmd("twice", () => { }, false, "Default");
        Notra.AddCmd("twice", () => { }, false, "Default");
        Assert.Equal(2, Notra.Commands.Count(c => c.Name == "twice"));
        // Each removal takes away one entry, and the console command goes only with the last of
        // them.
        Assert.True(Notra.RemoveCmd("twice"));
        Assert.True(DebugConsole.HasCommand("twice"));
        Assert.True(Notra.RemoveCmd("twice"));
        Assert.False(DebugConsole.HasCommand("twice"));
    }

    private enum Mode { A, B }

    private sealed class Tunables
    {
        public int Count = 1;
        public string Label = "x";
        private Mode m_mode = Mode.A;
        public List<int> Ignored = new();
        [SRIgnore] public int Hidden;
        [SRName("Pretty")] public bool Flag;
        public Mode CurrentMode => m_mode;
    }

    [Fact]
    public void Field_options_cover_plain_fields_and_write_through()
    {
        var target = new Tunables();
        int sets = 0;
        var options = Utils.AddFieldsToSROptions(typeof(Tunables), () => target, "Tune", () => sets++);
        // Private fields count and SRName replaces the field name, while the list field, the
        // SRIgnore field and the property are left out. The indexes used below rely on this order.
        Assert.Equal(new[] { "Count", "Label", "m_mode", "Pretty" }, options.Select(o => o.Name).ToArray());

        options[0].Write(7);
        Assert.Equal(7, target.Count);
        Assert.Equal(7, options[0].Read());
        options[2].Write(Mode.B);
        Assert.Equal(Mode.B, target.CurrentMode);
        // The callback runs once per write; the Read above does not raise the count.
        Assert.Equal(2, sets);
    }
}
