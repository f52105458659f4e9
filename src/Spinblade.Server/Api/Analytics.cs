/*
 * Maps two signed routes and turns what arrives on them into store calls. A POST goes to Ingest,
 * which checks the version, session and event count, then hands each array element to Read, and
 * calls the store once, after the last element has passed. Read checks an element against sets
 * built from AnalyticsCatalogue and gives back either an item or a reason, which Ingest puts into
 * its 400 answer. A DELETE goes straight to the store. Both handlers take the install id,
 * connection and transaction from the SignedWrite, not from the JSON body.
 */
using System.Text.Json;
using Spinblade.Platform;
using Spinblade.Platform.Online;
using Spinblade.Server.Data;
using Spinblade.Server.Security;

namespace Spinblade.Server.Api;

/// <summary>
/// The game's analytics, in signed batches, and an install's request to have its data deleted. A batch is taken
/// whole or refused whole: an event the catalogue does not have, a parameter of the wrong kind or one it does not
/// name, a property it does not set, or more events than a batch holds, and nothing of the batch is kept.
/// </summary>
public static class Analytics
{
    public static void MapAnalytics(this IEndpointRouteBuilder app)
    {
        // The lambda passes in the application's service provider because Ingest looks up its
        // options and store there; Delete calls a static store method and needs no services.
        app.MapSignedWrite("POST", AnalyticsCatalogue.Path, (write, cancel) => Ingest(write, app.ServiceProvider, cancel));
        app.MapSignedWrite("DELETE", AnalyticsCatalogue.DeletePath, Delete);
    }

    /// <summary>
    /// Both sets compare names by exact case, so a name that differs from the catalogue only in
    /// capitals is refused.
    /// </summary>
    static readonly HashSet<string> Events = [.. AnalyticsCatalogue.Events];
    static readonly HashSet<string> Properties = [.. AnalyticsCatalogue.UserProperties];

    static async Task<Answer> Ingest(SignedWrite write, IServiceProvider services, CancellationToken cancel)
    {
        var options = services.GetRequiredService<ServerOptions>();
        if (!Reports.IsIdentifier(write.Version)) return Answer.Refused(StatusCodes.Status400BadRequest, "A batch names the game version it comes from.");
        using var document = JsonDocument.Parse(write.Body);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("session", out var sessionValue) || sessionValue.ValueKind != JsonValueKind.String
            || !Reports.IsIdentifier(sessionValue.GetString()) || !root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            return Answer.Refused(StatusCodes.Status400BadRequest, "A batch is its session and a list of events.");
        // The count is checked before any element is read, so an oversized batch costs no
        // per-event work and gets 413 where other refusals here get 400.
        int count = events.GetArrayLength();
        if (count == 0) return Answer.Refused(StatusCodes.Status400BadRequest, "A batch holds at least one event.");
        if (count > options.MaxEventsPerBatch) return Answer.Refused(StatusCodes.Status413PayloadTooLarge, $"A batch holds at most {options.MaxEventsPerBatch} events; this one has {count}.");

        var items = new List<AnalyticsItem>(count);
        int index = 0;
        foreach (var e in events.EnumerateArray())
        {
            // The first bad element ends the loop with nothing stored, since items only gathers in
            // memory. The index counts from zero and the message from one, so a fault at index 2
            // is reported as event 3.
            var (item, why) = Read(e);
            if (item is null) return Answer.Refused(StatusCodes.Status400BadRequest, $"Event {index + 1} of the batch: {why}");
            items.Add(item);
            index++;
        }
        await services.GetRequiredService<AnalyticsStore>().AddAsync(write.Db, write.Transaction, write.InstallId, sessionValue.GetString()!, write.Version, write.NowMs, items, cancel);
        return Answer.Ok(new { accepted = items.Count });
    }

    /// <summary>One item checked against the catalogue, or why it is refused.</summary>
    static (AnalyticsItem? Item, string Why) Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return (null, "it is not an object.");
        if (!e.TryGetProperty("time", out var timeValue) || !timeValue.TryGetInt64(out long time) || time < 0)
            return (null, "it has no time.");
        // The presence of "property" decides the kind of item, so an element carrying both
        // "property" and "event" is read as a property and its event is ignored.
        if (e.TryGetProperty("property", out var property))
        {
            string? name = property.ValueKind == JsonValueKind.String ? property.GetString() : null;
            if (name is null || !Properties.Contains(name)) return (null, $"the game sets no user property {Quoted(property)}.");
            if (!e.TryGetProperty("value", out var value) || value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                return (null, $"the user property {name} takes a text.");
            if (value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 64) return (null, $"the user property {name} is longer than 64 characters.");
            // The value is kept as raw JSON, so a text keeps its quotation marks and a null stays
            // the word null, which tells it apart from the text "null". Level 0 and null seconds
            // fill the fields that only events use.
            return (new AnalyticsItem(AnalyticsItem.Property, name, value.GetRawText(), 0, null, time), "");
        }
        if (!e.TryGetProperty("event", out var eventValue) || eventValue.ValueKind != JsonValueKind.String || !Events.Contains(eventValue.GetString()!))
            return (null, $"the catalogue has no event {(e.TryGetProperty("event", out var named) ? Quoted(named) : "without a name")}.");
        string eventName = eventValue.GetString()!;
        // An empty list passes, but a missing one does not; an event without parameters must still
        // send [].
        if (!e.TryGetProperty("parameters", out var parameters) || parameters.ValueKind != JsonValueKind.Array || parameters.GetArrayLength() > 16)
            return (null, $"{eventName} has no list of parameters.");
        int level = 0;
        foreach (var p in parameters.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var pn) || pn.ValueKind != JsonValueKind.String
                || !AnalyticsCatalogue.Parameters.TryGetValue(pn.GetString()!, out var kind))
                return (null, $"{eventName} carries a parameter the catalogue does not name{(p.ValueKind == JsonValueKind.Object && p.TryGetProperty("name", out var n) ? " (" + Quoted(n) + ")" : "")}.");
            string pName = pn.GetString()!;
            string want = AnalyticsCatalogue.KindName(kind);
            bool typed = p.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == want;
            // A Long must be a whole number that fits 64 bits, so 3.5 fails. A String may be null
            // or up to 100 characters, and the remaining kinds take any JSON number.
            bool valued = p.TryGetProperty("value", out var value) && kind switch
            {
                AnalyticsParameterKind.Long => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _),
                AnalyticsParameterKind.String => value.ValueKind is JsonValueKind.String or JsonValueKind.Null && (value.ValueKind == JsonValueKind.Null || value.GetString()!.Length <= 100),
                _ => value.ValueKind == JsonValueKind.Number,
            };
            if (!typed || !valued) return (null, $"the parameter {pName} of {eventName} is a {want}.");
            // Clamping comes before the cast so that a huge value cannot wrap around in an int:
            // 250000 becomes 100000 and -3 becomes 0. If Level appears twice, the last one counts.
            if (pName == "Level") level = (int)Math.Clamp(value.GetInt64(), 0, 100_000);
        }
        double? seconds = null;
        // Seconds may be left out, which stores null, but an explicit JSON null is refused because
        // it is not a number.
        if (e.TryGetProperty("seconds", out var secondsValue))
        {
            if (secondsValue.ValueKind != JsonValueKind.Number || !secondsValue.TryGetDouble(out double s) || !double.IsFinite(s) || s < 0 || s > 1e7)
                return (null, "its seconds of play are not a number of seconds.");
            seconds = s;
        }
        // The level is kept only for events the catalogue marks as level events; for others it is
        // 0, though a Level parameter still remains in the raw parameters.
        return (new AnalyticsItem(AnalyticsItem.Event, eventName, parameters.GetRawText(), AnalyticsCatalogue.IsLevelEvent(eventName) ? level : 0, seconds, time), "");
    }

    /// <summary>What the game sent, cut short, for the refusal's sentence (which the log escapes).</summary>
    static string Quoted(JsonElement value)
    {
        // Non-text values are shown as their raw JSON. Forty characters pass whole; 45 become the
        // first 40 and an ellipsis.
        string text = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        return "\"" + (text.Length > 40 ? text[..40] + "…" : text) + "\"";
    }

    static async Task<Answer> Delete(SignedWrite write, CancellationToken cancel)
    {
        // The deletion runs in the signed write's own transaction, and the two counts it returns
        // are passed back to the caller in the answer.
        var (events, attempts) = await AnalyticsStore.DeleteInstallAsync(write.Db, write.Transaction, write.InstallId, cancel);
        return Answer.Ok(new { deleted = true, events, attempts });
    }
}
