using System.Diagnostics;
using System.Text;

namespace Spinblade.Reliability;

/// <summary>
/// A reader run in a child of this tool with a heap cap: the fuzzer hands it one input at a time on its standard
/// input and reads the verdict back. A length taken on trust then fails in the child's heap rather than in the
/// machine's memory, and a child brought down (an out-of-memory abort) or stuck past the deadline is a finding,
/// after which a new child takes over.
/// </summary>
sealed class Worker(string target, TimeSpan deadline) : IDisposable
{
    public const long HeapCap = 512L * 1024 * 1024;
    Process? _child;
    BinaryWriter? _to;
    BinaryReader? _from;
    readonly StringBuilder _complaints = new();

    public string? Read(byte[] input)
    {
        if (_child is null) Start();
        var answer = Task.Run(() =>
        {
            _to!.Write(input.Length);
            _to.Write(input);
            _to.Flush();
            return _from!.ReadBoolean() ? _from.ReadString() : null;
        });
        try
        {
            if (answer.Wait(deadline)) return answer.Result;
            Stop();
            return $"took more than {deadline.TotalSeconds:0} s";
        }
        catch (AggregateException e) when (e.InnerException is IOException or EndOfStreamException or ObjectDisposedException)
        {
            _child!.WaitForExit();
            string why = $"brought its process down (exit {_child.ExitCode}): {Entry.FirstLines(Tail())}";
            Stop();
            return why;
        }
    }

    void Start()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(Worker).Assembly.Location);
        start.ArgumentList.Add("worker");
        start.ArgumentList.Add(target);
        start.Environment["DOTNET_GCHeapHardLimit"] = HeapCap.ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        _child = Process.Start(start)!;
        _complaints.Clear();
        _child.ErrorDataReceived += (_, e) => { lock (_complaints) if (e.Data is not null && _complaints.Length < 8192) _complaints.AppendLine(e.Data); };
        _child.BeginErrorReadLine();
        _to = new BinaryWriter(_child.StandardInput.BaseStream);
        _from = new BinaryReader(_child.StandardOutput.BaseStream);
    }

    string Tail()
    {
        lock (_complaints) return _complaints.ToString();
    }

    void Stop()
    {
        if (_child is null) return;
        try { _child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _child.WaitForExit();
        _child.Dispose();
        _child = null;
    }

    public void Dispose() => Stop();

    /// <summary>The child: reads inputs from its standard input until it closes, answering each on its standard output.</summary>
    public static int Serve(Fuzzer.Target target)
    {
        using var input = new BinaryReader(Console.OpenStandardInput());
        using var output = new BinaryWriter(Console.OpenStandardOutput());
        while (true)
        {
            int length;
            try { length = input.ReadInt32(); }
            catch (EndOfStreamException) { return 0; }
            var bytes = input.ReadBytes(length);
            string? wrong = Fuzzer.ReadOne(target, bytes);
            output.Write(wrong is not null);
            if (wrong is not null) output.Write(wrong);
            output.Flush();
        }
    }
}
