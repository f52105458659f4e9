using Spinblade.Reliability;

// The game's own reliability tools: a kill test of its saves and a fuzzer of what it reads from outside.
return args switch
{
    ["kill", .. var rest] => With(rest, KillTest.Run),
    ["kill-child", var folder] => KillTest.Child(folder),
    ["counter-child", var folder] => CounterKillTest.Child(folder),
    ["fuzz", .. var rest] => With(rest, Fuzzer.Run),
    ["check", var target, var file] => Fuzzer.Check(target, file),
    ["worker", var target] => Fuzzer.Work(target),
    _ => Usage(),
};

// A bad option gets its sentence, the usage and the exit code of a bad command line.
static int With(string[] rest, Func<Options, int> run)
{
    Options options;
    try { options = Options.Parse(rest); }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        return Usage();
    }
    return run(options);
}

static int Usage()
{
    Console.Error.WriteLine("""
        Usage:
          kill [--kills N] [--counter-kills M] [--game-kills G] [--seed S]
                                                       kill a saving child N times (default 50), then check every file;
                                                       then kill a playing child M times (default 5), checking its counters;
                                                       then kill the real game in play G times (default 5), checking its data
          fuzz [--seconds S] [--seed S] [--target T]   mutate the corpus for S seconds (default 20); targets:
                                                       live, marketing, levels, settings, prefs, poster, options, replay, cmdline
          check TARGET FILE                            read one saved input (a finding) with one target, as the fuzzer did
        """);
    return 2;
}
