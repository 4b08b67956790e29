/*
 * Turns the JSON text of a scenario into a checked Scenario object. Load reads the bytes and hands
 * them to Parse, which has ScenarioNode build a tree of values with their lines and paths and then
 * walks that tree with one reading method per section. Those methods share a single Checker, which
 * tests kinds, ranges and allowed words and builds the errors. Each passes the Checker a callback
 * that stores the members it knows and returns false for others, which the Checker turns into an
 * "unknown field" error. A field absent from the text keeps the default of its script object.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.Sdk.Store;

namespace BriskWrapper.Platform.Sdk.Scenario;

/// <summary>
/// Reads a scenario file and checks it against the scenario format before anything uses it: every
/// field known, of its type, every outcome one the simulations understand. The first fault found
/// stops the read with a <see cref="ScenarioException"/> naming the file, the line and the field.
/// </summary>
public static partial class ScenarioFile
{
    /// <summary>
    /// The fixed answers, matched whatever their case. StoreAnswer also accepts the
    /// PurchaseFailureReason names and the pending:SECONDS form, so this is not the full list.
    /// </summary>
    private static readonly string[] _storeWords = ["ask", "buy", "cancel", "owned", "network-error"];

    /// <summary>
    /// Throws ScenarioException for a file that cannot be opened as well as for bad content, so a
    /// caller has one type to catch for both.
    /// </summary>
    public static Scenario Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScenarioException(path, 0, "(file)", "cannot be read: " + e.Message);
        }
        return Parse(bytes, path);
    }

    /// <summary>Checks and reads the text of a scenario; <paramref name="file"/> names it in errors.</summary>
    public static Scenario Parse(byte[] utf8, string file)
    {
        // The JSON reader does not accept a UTF-8 byte order mark, so it is cut off first. The
        // mark holds no line break, so the line numbers stay right.
        var body = utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? utf8[3..] : utf8;
        var root = ScenarioNode.Parse(body, file);
        var check = new Checker(file);
        var scenario = new Scenario { file = file };
        // The callback fills the scenario as members arrive in file order. A fault leaves by
        // exception, so a half-filled scenario never reaches the caller.
        check.Object(root, "the scenario", member =>
        {
            // Names are compared exactly: "signin" is an unknown field, though many of the outcome
            // words below may be written in any case.
            switch (member.Key)
            {
                case "description":
                    scenario.description = check.Text(member.Value);
                    return true;
                case "device":
                    ReadDevice(check, member.Value, scenario);
                    return true;
                case "store":
                    scenario.store = ReadStore(check, member.Value);
                    return true;
                case "ads":
                    scenario.ads = ReadAds(check, member.Value);
                    return true;
                case "signIn":
                    scenario.signIn = ReadSignIn(check, member.Value);
                    return true;
                case "review":
                    scenario.review = ReadReview(check, member.Value);
                    return true;
                case "attribution":
                    scenario.attribution = ReadAttribution(check, member.Value);
                    return true;
                case "push":
                    // Without this member the list keeps its initial empty value, so code that
                    // loops over it needs no null check.
                    scenario.push = check.List(member.Value, item => ReadPush(check, item));
                    return true;
                default:
                    return false;
            }
        });
        return scenario;
    }

    /// <summary>
    /// Writes straight into the scenario, because the device's two settings are fields of Scenario
    /// itself and not of a script class of their own.
    /// </summary>
    private static void ReadDevice(Checker check, ScenarioNode node, Scenario scenario) =>
        check.Object(node, "device", member =>
        {
            switch (member.Key)
            {
                case "language":
                    var language = check.Text(member.Value);
                    // Only the shape is checked: cs_CZ passes, cs-CZ and cs do not, and a
                    // well-formed pair that names no real language passes too.
                    if (!LocalePattern().IsMatch(language))
                    {
                        throw check.Fault(member.Value, $"\"{language}\" is not a language and country such as cs_CZ or en_US");
                    }
                    scenario.language = language;
                    return true;
                case "freshInstall":
                    scenario.freshInstall = check.Boolean(member.Value);
                    return true;
                default:
                    return false;
            }
        });

    /// <summary>
    /// Returns a script even for an empty object. That differs from leaving the section out:
    /// ScenarioRun then replaces the shipped answers with these empty lists, while a null section
    /// leaves the shipped record alone.
    /// </summary>
    private static Scenario.StoreScript ReadStore(Checker check, ScenarioNode node)
    {
        var store = new Scenario.StoreScript();
        check.Object(node, "store", member =>
        {
            switch (member.Key)
            {
                case "answers":
                    store.answers = check.List(member.Value, item => StoreAnswer(check, item));
                    return true;
                case "productAnswers":
                    store.productAnswers = check.Map(member.Value, item => StoreAnswer(check, item));
                    return true;
                case "initFailure":
                    // The empty text is allowed beside the enum's names; OneOf leaves it out of
                    // the words its error lists. The result has the enum's own spelling, whatever
                    // case the file used.
                    store.initFailure = check.OneOf(member.Value, ["", .. Enum.GetNames<InitializationFailureReason>()], "a store initialisation failure");
                    return true;
                default:
                    return false;
            }
        });
        return store;
    }

    /// <summary>
    /// Checks one answer but returns it as written, neither trimmed nor changed in case: " BUY "
    /// passes and stays " BUY ". Whoever reads the list must therefore accept the same variations.
    /// </summary>
    private static string StoreAnswer(Checker check, ScenarioNode node)
    {
        var answer = check.Text(node);
        var word = answer.Trim();
        // The failure reasons come from the enum at run time, so a member added to it is accepted
        // here without a change to this code. The error text below names the other words by hand
        // and has to be kept in step with them.
        if (_storeWords.Contains(word, StringComparer.OrdinalIgnoreCase)
            || Enum.GetNames<PurchaseFailureReason>().Contains(word, StringComparer.OrdinalIgnoreCase))
        {
            return answer;
        }
        if (word.StartsWith("pending:", StringComparison.OrdinalIgnoreCase))
        {
            // The invariant culture makes the point the decimal sign on every machine.
            // "pending:2.5" gives 2.5 and passes; "pending:", "pending:2,5" and "pending:soon" do
            // not parse, and "pending:-1" parses but fails the test for 0 or more.
            if (double.TryParse(word["pending:".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
            {
                return answer;
            }
            throw check.Fault(node, $"\"{answer}\" needs a number of seconds (0 or more) after \"pending:\"");
        }
        throw check.Fault(node, $"\"{answer}\" is not a store answer (ask, buy, cancel, pending:SECONDS, owned, network-error or a purchase failure reason)");
    }

    /// <summary>
    /// The lists start empty and fillRate starts null, which lets ScenarioRun tell a rate of 0 from
    /// no rate and keep the shipped rate in the second case.
    /// </summary>
    private static Scenario.AdsScript ReadAds(Checker check, ScenarioNode node)
    {
        var ads = new Scenario.AdsScript();
        check.Object(node, "ads", member =>
        {
            switch (member.Key)
            {
                case "loads":
                    ads.loads = check.List(member.Value, item => LoadOutcome(check, item));
                    return true;
                case "units":
                    // A unit may have one outcome or a list of them; a single one is wrapped, so
                    // "fill" and ["fill"] give the same result and later code sees only lists.
                    ads.units = check.Map(member.Value, unit => unit.kind == JsonValueKind.Array
                        ? check.List(unit, item => LoadOutcome(check, item))
                        : [LoadOutcome(check, unit)]);
                    return true;
                case "shows":
                    ads.shows = check.List(member.Value, item => Outcome(check, item, ["play", "watch", "close-early"], "an ad show outcome"));
                    return true;
                case "interstitialShows":
                    ads.interstitialShows = check.List(member.Value, item => Outcome(check, item, ["play", "watch", "close-early"], "an ad show outcome"));
                    return true;
                case "fillRate":
                    // Both ends are allowed: 0 and 1 pass, 1.01 is a fault.
                    ads.fillRate = check.Number(member.Value, 0, 1);
                    return true;
                default:
                    return false;
            }
        });
        return ads;
    }

    /// <summary>
    /// Shared by "loads" and "units", so both take the same words.
    /// </summary>
    private static string LoadOutcome(Checker check, ScenarioNode node) => Outcome(check, node, ["fill", "no-fill"], "an ad load outcome");

    /// <summary>One of the words, or "fail" with an optional ":message".</summary>
    private static string Outcome(Checker check, ScenarioNode node, string[] words, string what)
    {
        // The test ignores case and outer spaces, but the text is returned as written, as in
        // StoreAnswer.
        var outcome = check.Text(node);
        var word = outcome.Trim();
        // The colon is part of the prefix, so "fail:no network" and a bare "fail:" pass while
        // "failed" does not.
        if (words.Contains(word, StringComparer.OrdinalIgnoreCase) || word.Equals("fail", StringComparison.OrdinalIgnoreCase)
            || word.StartsWith("fail:", StringComparison.OrdinalIgnoreCase))
        {
            return outcome;
        }
        throw check.Fault(node, $"\"{outcome}\" is not {what} ({string.Join(", ", words)}, fail or fail:MESSAGE)");
    }

    /// <summary>
    /// Leaves facebookInitFails null when it is not given, so that an explicit false can override
    /// the shipped record and a missing field cannot.
    /// </summary>
    private static Scenario.SignInScript ReadSignIn(Checker check, ScenarioNode node)
    {
        var signIn = new Scenario.SignInScript();
        check.Object(node, "signIn", member =>
        {
            switch (member.Key)
            {
                case "outcomes":
                    signIn.outcomes = check.List(member.Value, item =>
                    {
                        var outcome = check.Text(item);
                        // Unlike the store and ad words, these are matched with their case: "
                        // cancel " passes because of the trim, "Cancel" does not. The untrimmed
                        // text is returned.
                        if (SignInPattern().IsMatch(outcome.Trim()))
                        {
                            return outcome;
                        }
                        throw check.Fault(item, $"\"{outcome}\" is not a sign-in outcome (pick:N, pick-without-token:N, cancel, fail or fail:MESSAGE)");
                    });
                    return true;
                case "facebookInitFails":
                    signIn.facebookInitFails = check.Boolean(member.Value);
                    return true;
                default:
                    return false;
            }
        });
        return signIn;
    }

    /// <summary>
    /// Each field stays null unless given, and ScenarioRun keeps the shipped value for each null.
    /// </summary>
    private static Scenario.ReviewScript ReadReview(Checker check, ScenarioNode node)
    {
        var review = new Scenario.ReviewScript();
        // Fetched once, outside the callback, since both error fields draw on the same names.
        var codes = Enum.GetNames<ReviewErrorCode>();
        check.Object(node, "review", member =>
        {
            switch (member.Key)
            {
                case "requestError":
                    review.requestError = check.OneOf(member.Value, codes, "a review error code");
                    return true;
                case "launchError":
                    review.launchError = check.OneOf(member.Value, codes, "a review error code");
                    return true;
                case "showSheet":
                    review.showSheet = check.Boolean(member.Value);
                    return true;
                case "answer":
                    var answer = check.Text(member.Value);
                    // Tested without trimming and with its case, so "later" passes but " later"
                    // and "Later" are faults, as is "rate:6".
                    if (!ReviewAnswerPattern().IsMatch(answer))
                    {
                        throw check.Fault(member.Value, $"\"{answer}\" is not a review answer (\"\" to ask, later, or rate:1 to rate:5)");
                    }
                    review.answer = answer;
                    return true;
                default:
                    return false;
            }
        });
        return review;
    }

    /// <summary>
    /// The fields are checked one by one and not against each other: a campaign name beside the
    /// outcome "organic" is accepted.
    /// </summary>
    private static Scenario.AttributionScript ReadAttribution(Checker check, ScenarioNode node)
    {
        var attribution = new Scenario.AttributionScript();
        check.Object(node, "attribution", member =>
        {
            switch (member.Key)
            {
                case "outcome":
                    // OneOf returns the spelling given here, so "Organic" in the file is stored as
                    // "organic" and later code can compare exactly.
                    attribution.outcome = check.OneOf(member.Value, ["organic", "campaign", "fail"], "an attribution outcome");
                    return true;
                case "campaign":
                    attribution.campaign = check.Text(member.Value);
                    return true;
                case "campaignId":
                    attribution.campaignId = check.Text(member.Value);
                    return true;
                case "mediaSource":
                    attribution.mediaSource = check.Text(member.Value);
                    return true;
                case "failureMessage":
                    attribution.failureMessage = check.Text(member.Value);
                    return true;
                case "delaySeconds":
                    // Bounds are inclusive; a delay outside them is refused here and not clamped.
                    attribution.delaySeconds = check.Number(member.Value, 0, 3600);
                    return true;
                default:
                    return false;
            }
        });
        return attribution;
    }

    /// <summary>
    /// Called once per item of "push", so a fault carries the item's index, as in "push[1].title".
    /// </summary>
    private static Scenario.PushScript ReadPush(Checker check, ScenarioNode node)
    {
        var push = new Scenario.PushScript();
        // atSeconds is a plain double that starts at 0, so its value cannot show whether the file
        // gave it; this flag can. A message at 0 seconds is valid, a message without a time is
        // not.
        var timed = false;
        check.Object(node, "a push message", member =>
        {
            switch (member.Key)
            {
                case "atSeconds":
                    push.atSeconds = check.Number(member.Value, 0, 86400);
                    timed = true;
                    return true;
                case "title":
                    push.title = check.Text(member.Value);
                    return true;
                case "body":
                    push.body = check.Text(member.Value);
                    return true;
                case "data":
                    // Names are free but the values must be texts: {"level": "3"} passes,
                    // {"level": 3} is a fault.
                    push.data = check.Map(member.Value, check.Text);
                    return true;
                default:
                    return false;
            }
        });
        // Can only be decided once all members have been seen, as they may come in any order. The
        // fault names the message itself, because there is no member to point at.
        if (!timed)
        {
            throw check.Fault(node, "a push message needs \"atSeconds\", the time after the start at which it arrives");
        }
        return push;
    }

    /// <summary>
    /// Two or three small letters, an underscore and two capitals, anchored so that nothing may
    /// stand before or after them.
    /// </summary>
    [GeneratedRegex("^[a-z]{2,3}_[A-Z]{2}$")]
    private static partial Regex LocalePattern();

    /// <summary>
    /// A pick needs at least one digit after its colon: "pick:0" matches, "pick:" does not. "fail:"
    /// may be followed by nothing.
    /// </summary>
    [GeneratedRegex("^(pick:[0-9]+|pick-without-token:[0-9]+|cancel|fail|fail:.*)$")]
    private static partial Regex SignInPattern();

    /// <summary>
    /// The empty first alternative is what lets the empty text through.
    /// </summary>
    [GeneratedRegex("^(|later|rate:[1-5])$")]
    private static partial Regex ReviewAnswerPattern();

    /// <summary>The checks of the format, each failing with the node's line and path.</summary>
    private sealed class Checker(string file)
    {
        /// <summary>
        /// Builds the exception without throwing it, so callers write "throw" themselves and can
        /// use it inside expressions such as "?? throw". The top object has an empty path, which is
        /// shown as "(file)".
        /// </summary>
        public ScenarioException Fault(ScenarioNode node, string problem) =>
            new(file, node.line, node.path.Length == 0 ? "(file)" : node.path, problem);

        /// <summary>An object whose members <paramref name="read"/> knows; a member it does not know is a fault.</summary>
        public void Object(ScenarioNode node, string what, Func<KeyValuePair<string, ScenarioNode>, bool> read)
        {
            if (node.kind != JsonValueKind.Object)
            {
                throw Fault(node, $"{what} must be an object, not {node.Describe()}");
            }
            // The parser keeps repeated members, so repeats have to be caught here. The test comes
            // before the read, so a second value never overwrites the first; the line reported is
            // that of the second.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in node.members)
            {
                if (!seen.Add(member.Key))
                {
                    throw Fault(member.Value, "the field is given twice");
                }
                // This call both stores the value and tells whether the name is known; a fault
                // inside the value is thrown from within it.
                if (!read(member))
                {
                    throw Fault(member.Value, "unknown field");
                }
            }
        }

        /// <summary>
        /// Reads the items in order, and ToList runs the reads at once, so a bad item throws here
        /// and not when the list is first used. A JSON null is refused like any other wrong kind.
        /// </summary>
        public List<T> List<T>(ScenarioNode node, Func<ScenarioNode, T> read)
        {
            if (node.kind != JsonValueKind.Array)
            {
                throw Fault(node, "must be a list, not " + node.Describe());
            }
            return node.items.Select(read).ToList();
        }

        /// <summary>An object used as a map: any member names, each value read by <paramref name="read"/>.</summary>
        public Dictionary<string, T> Map<T>(ScenarioNode node, Func<ScenarioNode, T> read)
        {
            if (node.kind != JsonValueKind.Object)
            {
                throw Fault(node, "must be an object, not " + node.Describe());
            }
            var map = new Dictionary<string, T>(StringComparer.Ordinal);
            foreach (var (name, value) in node.members)
            {
                // The value is read before its name is tested, so a repeated name with a bad value
                // is reported for the value. Names differing only in case are separate keys.
                if (!map.TryAdd(name, read(value)))
                {
                    throw Fault(value, "the field is given twice");
                }
            }
            return map;
        }

        /// <summary>
        /// No conversion takes place: the number 5 is a fault where "5" is wanted, and so is null.
        /// Empty text passes.
        /// </summary>
        public string Text(ScenarioNode node) =>
            node.kind == JsonValueKind.String ? node.text ?? "" : throw Fault(node, "must be a text, not " + node.Describe());

        public bool Boolean(ScenarioNode node) => node.kind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(node, "must be true or false, not " + node.Describe()),
        };

        /// <summary>
        /// Both bounds belong to the range. The message is formatted with the invariant culture, so
        /// it shows numbers as the file writes them, with a decimal point.
        /// </summary>
        public double Number(ScenarioNode node, double min, double max)
        {
            if (node.kind != JsonValueKind.Number)
            {
                throw Fault(node, "must be a number, not " + node.Describe());
            }
            if (node.number < min || node.number > max)
            {
                throw Fault(node, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, not {node.number.ToString(CultureInfo.InvariantCulture)}");
            }
            return node.number;
        }

        /// <summary>
        /// Returns the entry of the allowed list and not the file's text, which settles the case:
        /// "FAIL" comes back as "fail". Outer spaces are not trimmed, so " fail" is a fault.
        /// </summary>
        public string OneOf(ScenarioNode node, IReadOnlyList<string> allowed, string what)
        {
            var text = Text(node);
            var match = allowed.FirstOrDefault(a => a.Equals(text, StringComparison.OrdinalIgnoreCase));
            return match ?? throw Fault(node, $"\"{text}\" is not {what} ({string.Join(", ", allowed.Where(a => a.Length > 0))})");
        }
    }
}
