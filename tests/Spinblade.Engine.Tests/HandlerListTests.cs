using Spinblade.Engine.Events;

namespace Spinblade.Engine.Tests;

/// <summary>
/// The handler list against a real field-like event: the same seeded sequences of joining, leaving and raising
/// on both, with handlers that join, leave, clear, raise again or throw while a raise is under way, must write
/// the same calls and leave the same handlers behind.
/// </summary>
public sealed class HandlerListTests
{
    enum Act { Nothing, AddOther, RemoveOther, RemoveSelf, Throw, RaiseAgain, Clear }

    /// <summary>What one handler does when called, the same on both sides.</summary>
    readonly record struct Script(Act Act, int Other);

    abstract class Side
    {
        public readonly List<string> Log = [];
        public Handler[] Handlers = [];
        /// <summary>The values joined and removed: one per handler, and handlers of several entries.</summary>
        public Action<int>[] Values = [];
        public abstract void Add(Action<int> value);
        public abstract void Remove(Action<int> value);
        public abstract void Clear();
        public abstract void Raise(int depth);
        public abstract Delegate[] Entries();

        public string[] EntryNames() => [.. Entries().Select(d => ((Handler)d.Target!).Name)];
    }

    sealed class FieldSide : Side
    {
        event Action<int>? Raised;
        public override void Add(Action<int> value) => Raised += value;
        public override void Remove(Action<int> value) => Raised -= value;
        public override void Clear() => Raised = null;
        public override void Raise(int depth) => Raised?.Invoke(depth);
        public override Delegate[] Entries() => Raised?.GetInvocationList() ?? [];
    }

    sealed class ListSide : Side
    {
        readonly HandlerList<Action<int>> _list = new();
        public override void Add(Action<int> value) => _list.Add(value);
        public override void Remove(Action<int> value) => _list.Remove(value);
        public override void Clear() => _list.Clear();

        public override void Raise(int depth)
        {
            using var raise = _list.Begin();
            foreach (var handler in raise.Handlers) handler!(depth);
        }

        public override Delegate[] Entries()
        {
            using var raise = _list.Begin();
            return [.. raise.Handlers.ToArray().Select(d => (Delegate)d!)];
        }
    }

    sealed class Handler(Side side, string name, Script script, HashSet<Act> seen)
    {
        public string Name => name;

        public void Call(int depth)
        {
            side.Log.Add($"{name}@{depth}");
            // Only the outermost call acts, so a sequence cannot run away; a raise again acts one level down.
            if (depth > 1) return;
            seen.Add(script.Act);
            switch (script.Act)
            {
                // Joining from a raise could double the list on every raise: it stops at a size.
                case Act.AddOther when side.Entries().Length < 16: side.Add(side.Values[script.Other]); break;
                case Act.RemoveOther: side.Remove(side.Values[script.Other]); break;
                // A new delegate, equal to the one that joined but not the same object.
                case Act.RemoveSelf: side.Remove(Call); break;
                case Act.Throw: throw new InvalidOperationException(name);
                case Act.RaiseAgain: side.Raise(depth + 1); break;
                case Act.Clear: side.Clear(); break;
            }
        }
    }

    const int HandlerCount = 6;

    static void Furnish(Side side, Script[] scripts, HashSet<Act> seen)
    {
        side.Handlers = [.. scripts.Select((s, i) => new Handler(side, "h" + i, s, seen))];
        var single = side.Handlers.Select(h => new Action<int>(h.Call)).ToArray();
        // Runs of several entries, one of them holding the same handler twice.
        var h = side.Handlers;
        side.Values =
        [
            .. single,
            Several(h[0], h[1]),
            Several(h[2], h[3], h[2]),
            Several(h[4], h[0]),
        ];
    }

    static Action<int> Several(params Handler[] handlers) =>
        (Action<int>)Delegate.Combine([.. handlers.Select(h => new Action<int>(h.Call))])!;

    [Fact]
    public void Seeded_sequences_call_and_keep_exactly_what_a_field_like_event_does()
    {
        var seen = new HashSet<Act>();
        int raises = 0, throws = 0, severalRemoved = 0;
        for (int seed = 1; seed <= 400; seed++)
        {
            var random = new Random(seed);
            var acts = Enum.GetValues<Act>();
            var scripts = Enumerable.Range(0, HandlerCount)
                .Select(_ => new Script(random.Next(4) == 0 ? Act.Nothing : acts[random.Next(acts.Length)], 0)).ToArray();
            for (int i = 0; i < scripts.Length; i++) scripts[i] = scripts[i] with { Other = random.Next(HandlerCount + 3) };
            var field = new FieldSide();
            var list = new ListSide();
            Furnish(field, scripts, seen);
            Furnish(list, scripts, seen);

            for (int step = 0; step < 60; step++)
            {
                int op = random.Next(10), value = random.Next(field.Values.Length);
                string what;
                if (op < 4)
                {
                    what = $"add {value}";
                    field.Add(field.Values[value]);
                    list.Add(list.Values[value]);
                }
                else if (op < 7)
                {
                    what = $"remove {value}";
                    int before = field.Entries().Length;
                    field.Remove(field.Values[value]);
                    list.Remove(list.Values[value]);
                    if (value >= HandlerCount && field.Entries().Length < before) severalRemoved++;
                }
                else if (op < 9 || step == 59)
                {
                    what = "raise";
                    raises++;
                    string a = RaiseCatching(field), b = RaiseCatching(list);
                    if (a != b) Assert.Fail($"seed {seed}, step {step}: the field-like event ended with '{a}', the list with '{b}'");
                    if (a.Length > 0) throws++;
                }
                else
                {
                    what = "clear";
                    field.Clear();
                    list.Clear();
                }
                if (!field.Log.SequenceEqual(list.Log))
                    Assert.Fail($"seed {seed}, step {step} ({what}): calls differ\n field-like: {string.Join(" ", field.Log)}\n list:       {string.Join(" ", list.Log)}");
                if (!field.EntryNames().SequenceEqual(list.EntryNames()))
                    Assert.Fail($"seed {seed}, step {step} ({what}): handlers differ\n field-like: {string.Join(" ", field.EntryNames())}\n list:       {string.Join(" ", list.EntryNames())}");
                field.Log.Clear();
                list.Log.Clear();
            }
        }
        // The sequences reached every road: each act during a raise, throws, and runs of several entries removed.
        Assert.Equal(Enum.GetValues<Act>().Length, seen.Count);
        Assert.True(throws > 100 && severalRemoved > 100 && raises > 1000, $"{raises} raises, {throws} throws, {severalRemoved} removals of several entries");
    }

    static string RaiseCatching(Side side)
    {
        try
        {
            side.Raise(0);
            return "";
        }
        catch (InvalidOperationException e)
        {
            side.Log.Add("threw " + e.Message);
            return e.Message;
        }
    }
}
