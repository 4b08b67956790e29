/*
 * Checks how scenario files are read and what a running scenario changes. The fault tests hand
 * text to ScenarioFile.Parse under an invented file name and compare the complaint, while the
 * example tests load real files found through ScenarioFolder. The last test starts a ScenarioRun
 * and looks at the simulation records while it is active and after it is disposed. Those records
 * are reached through static instances, so the class belongs to the startup collection, whose
 * tests run one after another.
 */
using System.Text;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Ads;
using BriskWrapper.Platform.Sdk.Attribution;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapper.Platform.Sdk.Scenario;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.Platform.Sdk.Store;
using BriskWrapper.TestSupport;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.Inspector;

/// <summary>
/// Scenario files are checked before a run uses them: a fault stops the read with the file, the
/// line and the field, and every example scenario shipped in scenarios/ reads and takes effect.
/// </summary>
[Collection(Startup.StartupCollection.Name)]
public sealed class ScenarioFileTests
{
    /// <summary>A malformed file and the exact complaint about it.</summary>
    public static TheoryData<string, string> faults => new()
    {
        // A misspelt section is not ignored: it would script nothing without anyone noticing.
        { "{\n  \"description\": \"x\",\n  \"stor\": {}\n}", "bad.json:3: stor: unknown field" },
        { "{\n  \"store\": {\n    \"answers\": [\"buy\",\n      \"bye\"]\n  }\n}",
            "bad.json:4: store.answers[1]: \"bye\" is not a store answer (ask, buy, cancel, pending:SECONDS, owned, network-error or a purchase failure reason)" },
        { "{ \"store\": { \"answers\": [\"pending:soon\"] } }",
            "bad.json:1: store.answers[0]: \"pending:soon\" needs a number of seconds (0 or more) after \"pending:\"" },
        { "{ \"store\": { \"productAnswers\": { \"coins_small\": 3 } } }",
            "bad.json:1: store.productAnswers.coins_small: must be a text, not the number 3" },
        { "{\n\"ads\": {\n\"fillRate\": \"all\"\n}\n}", "bad.json:3: ads.fillRate: must be a number, not the text \"all\"" },
        { "{\n\"ads\": {\n\"fillRate\": 1.5\n}\n}", "bad.json:3: ads.fillRate: must be between 0 and 1, not 1.5" },
        { "{ \"ads\": {\n \"units\": { \"brisk-sim-android/rewarded-a\": [\"fill\",\n \"empty\"] } } }",
            "bad.json:3: ads.units.brisk-sim-android/rewarded-a[1]: \"empty\" is not an ad load outcome (fill, no-fill, fail or fail:MESSAGE)" },
        { "{ \"ads\": { \"shows\": [\"skip\"] } }", "bad.json:1: ads.shows[0]: \"skip\" is not an ad show outcome (play, watch, close-early, fail or fail:MESSAGE)" },
        { "{ \"ads\": {\n \"interstitialShows\": [\"watch\", \"no-fill\"] } }",
            "bad.json:2: ads.interstitialShows[1]: \"no-fill\" is not an ad show outcome (play, watch, close-early, fail or fail:MESSAGE)" },
        { "{ \"ads\": { \"interstitialShows\": \"fail\" } }", "bad.json:1: ads.interstitialShows: must be a list, not the text \"fail\"" },
        { "{ \"signIn\": { \"outcomes\": [\"pick:first\"] } }",
            "bad.json:1: signIn.outcomes[0]: \"pick:first\" is not a sign-in outcome (pick:N, pick-without-token:N, cancel, fail or fail:MESSAGE)" },
        { "{ \"review\": { \"answer\": \"rate:9\" } }", "bad.json:1: review.answer: \"rate:9\" is not a review answer (\"\" to ask, later, or rate:1 to rate:5)" },
        { "{ \"review\": { \"launchError\": \"Broken\" } }",
            "bad.json:1: review.launchError: \"Broken\" is not a review error code (NoError, ErrorRequestingFlow, ErrorLaunchingFlow, PlayStoreNotFound)" },
        { "{ \"attribution\": { \"outcome\": \"paid\" } }", "bad.json:1: attribution.outcome: \"paid\" is not an attribution outcome (organic, campaign, fail)" },
        { "{ \"device\": { \"language\": \"czech\" } }", "bad.json:1: device.language: \"czech\" is not a language and country such as cs_CZ or en_US" },
        { "{ \"device\": { \"freshInstall\": \"yes\" } }", "bad.json:1: device.freshInstall: must be true or false, not the text \"yes\"" },
        { "{\n \"push\": [\n  { \"title\": \"Match day\" }\n ]\n}", "bad.json:3: push[0]: a push message needs \"atSeconds\", the time after the start at which it arrives" },
        { "{ \"push\": { \"atSeconds\": 1 } }", "bad.json:1: push: must be a list, not an object" },
        { "{\n \"store\": {},\n \"store\": {}\n}", "bad.json:3: store: the field is given twice" },
        { "[]", "bad.json:1: (file): the scenario must be an object, not a list" },
        { "", "bad.json:1: (file): the file is empty" },
    };

    [Theory]
    [MemberData(nameof(faults))]
    public void A_malformed_scenario_names_its_file_line_and_field(string text, string expected)
    {
        // The name serves the message alone; no file called bad.json is opened.
        var error = Should.Throw<ScenarioException>(() => ScenarioFile.Parse(Encoding.UTF8.GetBytes(text), "bad.json"));

        // The message is compared whole, so a changed wording, or an answer added to a list of
        // allowed ones, has to be repeated in the table above.
        error.Message.ShouldBe(expected);
    }

    [Fact]
    public void A_syntax_error_is_reported_on_its_line_inside_the_field_being_read()
    {
        // The comma after "fillRate" is missing: the reader stops on line 4, inside "ads".
        const string text = "{\n  \"ads\": {\n    \"fillRate\": 1\n    \"shows\": []\n  }\n}";

        var error = Should.Throw<ScenarioException>(() => ScenarioFile.Parse(Encoding.UTF8.GetBytes(text), "bad.json"));

        // Just the beginning is compared, because what follows is the JSON reader's own
        // description of the error.
        error.Message.ShouldStartWith("bad.json:4: ads: not valid JSON: ");
        (error.line, error.field, error.file).ShouldBe((4, "ads", "bad.json"));
    }

    [Fact]
    public void A_missing_file_is_reported_by_its_name()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.path, "nowhere.json");

        var error = Should.Throw<ScenarioException>(() => ScenarioFile.Load(path));

        // Nothing was read, so the line is 0 and the field is the whole file. The reason after the
        // colon comes from the system and is left out of the comparison.
        error.Message.ShouldStartWith(path + ":0: (file): cannot be read: ");
    }

    [Fact]
    public void Comments_trailing_commas_and_a_byte_order_mark_are_accepted()
    {
        // The text starts with U+FEFF, which GetBytes encodes like any other character, so the
        // parser meets the mark as the first bytes. There are trailing commas at three depths: in
        // the list, in the section and in the outer object.
        var text = "\uFEFF{\n  // the store sells at once\n  \"store\": { \"answers\": [\"buy\",], },\n}";

        var scenario = ScenarioFile.Parse(Encoding.UTF8.GetBytes(text), "ok.json");

        scenario.store.ShouldNotBeNull().answers.ShouldBe(["buy"]);
    }

    /// <summary>
    /// Makes one case per JSON file in the scenarios folder, so a new example is checked without a
    /// change here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScenarioFolder.all), MemberType = typeof(ScenarioFolder))]
    public void Every_example_scenario_passes_the_check_and_says_what_it_scripts(string name)
    {
        var scenario = ScenarioFile.Load(ScenarioFolder.Of(name));

        scenario.description.ShouldNotBeNullOrWhiteSpace();
        // A section that the file leaves out is null, while push is a list and is judged by its
        // count. From the device section the language is what counts here.
        var scripts = new object?[] { scenario.store, scenario.ads, scenario.signIn, scenario.review, scenario.attribution, scenario.language };
        (scripts.Any(s => s is not null) || scenario.push.Count > 0).ShouldBeTrue("the scenario scripts something");
    }

    [Fact]
    public void A_running_scenario_replaces_each_scripted_record_with_a_copy_and_gives_the_shipped_ones_back_at_its_end()
    {
        // Keeps the record that is in force before the run: it is compared with the copy during
        // the run and checked for changes afterwards.
        var shippedStore = StoreSimulation.instance.ShouldNotBeNull();
        var shippedAnswer = shippedStore.answer;
        // Scripts the store, the ads, the sign-in, the review and the attribution in one file, so
        // that one run shows each of their records replaced.
        const string text = """
            {
              "store": { "answers": ["cancel", "pending:2"], "productAnswers": { "premium_month": "owned" }, "initFailure": "AppNotKnown" },
              "ads": { "fillRate": 0.25, "loads": ["fill"], "units": { "u1": "no-fill" }, "shows": ["close-early"], "interstitialShows": ["fail:gone", "watch"] },
              "signIn": { "outcomes": ["cancel"], "facebookInitFails": true },
              "review": { "requestError": "ErrorRequestingFlow", "showSheet": false, "answer": "later" },
              "attribution": { "outcome": "campaign", "campaign": "autumn-g3", "delaySeconds": 0 }
            }
            """;
        var scenario = ScenarioFile.Parse(Encoding.UTF8.GetBytes(text), "all.json");

        // Start puts the scripted records in place, and leaving the block disposes the run, which
        // gives the earlier ones back.
        using (ScenarioRun.Start(scenario))
        {
            var store = StoreSimulation.instance.ShouldNotBeNull();
            // A different object is needed, because writing the script into the shipped record
            // would leave its answers there after the run.
            store.ShouldNotBeSameAs(shippedStore);
            store.answers.ShouldBe(["cancel", "pending:2"]);
            store.productAnswers.ShouldBe(new Dictionary<string, string> { ["premium_month"] = "owned" });
            store.initFailure.ShouldBe("AppNotKnown");
            store.products.Select(p => p.id).ShouldBe(shippedStore.products.Select(p => p.id), "the rest of the shipped record stays");
            // The unit u1 is given a single text instead of a list, and it is read as a list with
            // one entry.
            var ads = AdNetworkSimulation.instance.ShouldNotBeNull();
            (ads.fillRate, ads.loadScript.Single(), ads.unitLoadScripts["u1"].Single(), ads.showScript.Single()).ShouldBe((0.25, "fill", "no-fill", "close-early"));
            // The interstitials have a script of their own, apart from the "close-early" of the
            // general shows.
            ads.interstitialShowScript.ShouldBe(["fail:gone", "watch"]);
            var signIn = SignInSimulation.instance.ShouldNotBeNull();
            (signIn.script.Single(), signIn.facebookInitFails).ShouldBe(("cancel", true));
            var review = ReviewSimulation.instance.ShouldNotBeNull();
            (review.requestError, review.showSheet, review.answer).ShouldBe(("ErrorRequestingFlow", false, "later"));
            var attribution = AttributionSimulation.instance.ShouldNotBeNull();
            (attribution.outcome, attribution.campaign, attribution.delaySeconds).ShouldBe(("campaign", "autumn-g3", 0.0));
        }

        // Read again after the run: no scripted answers are left and the usual answer is the one
        // noted at the start.
        var back = StoreSimulation.instance.ShouldNotBeNull();
        back.answers.ShouldBeEmpty();
        back.answer.ShouldBe(shippedAnswer);
        // Looks at the object held from before the run, because the instance alone would not show
        // whether the original had been written to.
        shippedStore.answers.ShouldBeEmpty("the shipped record itself was never changed");
    }
}
