/*
 * Checks how Consent merges grants, withdraws them and survives a restart, through its static
 * members and the bytes of its file. Each test opens a StorageScope first, because the held record
 * is static state that would otherwise carry over. Deleting the file between two calls shows
 * whether the second one writes, and StorageScope.Restart drops the held record so that the next
 * read has to come from disk. Empty, random and altered files are fed in as well, to check that
 * they count as no consent.
 */
using BriskWrapper.Platform;
using BriskWrapper.TestSupport;
using Modules;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

public class ConsentTests
{
    private static string ConsentFile => StorageScope.FileOf("consent");

    /// <summary>The record as the next start of the client reads it.</summary>
    private static (bool doNotSell, bool marketing, long tos, bool track) Stored()
    {
        // Drops the held record so that the values below come from the file. Calling this ends the
        // current run, so a test that needs the held object must look at it first.
        StorageScope.Restart();
        var c = Consent.consent.ShouldNotBeNull();
        return (c.doNotSellData, c.useForMarketingPurposes, c.tosReleaseTime, c.trackAcrossApps);
    }

    [Fact]
    public void FirstConsentCreatesAndWritesAnAllFalseRecord()
    {
        using var scope = new StorageScope();
        Consent.haveConsent.ShouldBeFalse();

        Consent.GiveConsent(false, false, 0, false);

        Consent.haveConsent.ShouldBeTrue();
        File.Exists(ConsentFile).ShouldBeTrue();
        Stored().ShouldBe((false, false, 0L, false));
    }

    /// <summary>
    /// Flags combine by OR and the time by maximum. In the second row marketing and tracking stay
    /// true although false is given, and 50 does not lower the stored 100; in the last row 200
    /// replaces 100.
    /// </summary>
    [Theory]
    // stored                      given                        result
    [InlineData(true, false, 100, false, false, false, 0, false, true, false, 100, false)]
    [InlineData(false, true, 100, true, false, false, 50, false, false, true, 100, true)]
    [InlineData(false, false, 100, false, true, true, 50, true, true, true, 100, true)]
    [InlineData(false, false, 100, false, false, false, 200, false, false, false, 200, false)]
    public void GivingMergesWithWhatIsStored(
        bool sDoNotSell, bool sMarketing, long sTos, bool sTrack,
        bool gDoNotSell, bool gMarketing, long gTos, bool gTrack,
        bool rDoNotSell, bool rMarketing, long rTos, bool rTrack)
    {
        using var scope = new StorageScope();
        Consent.GiveConsent(sDoNotSell, sMarketing, sTos, sTrack);
        // With the file gone, Stored can find a record at the end only if the second grant writes
        // one.
        File.Delete(ConsentFile);

        Consent.GiveConsent(gDoNotSell, gMarketing, gTos, gTrack);

        var expected = (rDoNotSell, rMarketing, rTos, rTrack);
        // The held record is compared before Stored restarts the run and drops it.
        var held = Consent.consent!;
        (held.doNotSellData, held.useForMarketingPurposes, held.tosReleaseTime, held.trackAcrossApps).ShouldBe(expected);
        Stored().ShouldBe(expected, "the merged record is written even when nothing new was granted");
    }

    public static TheoryData<string> disallowOperations => new(["tracking", "marketing"]);

    private static void Disallow(string what)
    {
        if (what == "tracking")
        {
            Consent.DisallowTracking();
        }
        else
        {
            Consent.DisallowMarketingPurposes();
        }
    }

    [Theory]
    [MemberData(nameof(disallowOperations))]
    public void DisallowingClearsAGrantedFlagAndSavesIt(string what)
    {
        using var scope = new StorageScope();
        // Everything is granted, so the result shows both the one flag that is cleared and the
        // values that must stay, the time 77 among them.
        Consent.GiveConsent(true, true, 77, true);

        Disallow(what);

        Stored().ShouldBe(what == "tracking" ? (true, true, 77L, false) : (true, false, 77L, true));
    }

    [Theory]
    [MemberData(nameof(disallowOperations))]
    public void DisallowingWhatWasNotGrantedWritesNothing(string what)
    {
        using var scope = new StorageScope();
        // First case: there is no record at all, and the call must create neither a record nor a
        // file.
        Disallow(what);
        Consent.haveConsent.ShouldBeFalse();
        File.Exists(ConsentFile).ShouldBeFalse();

        // Second case: a record exists but its flags are already false. Its file is deleted so
        // that any write would show.
        Consent.GiveConsent(false, false, 5, false);
        File.Delete(ConsentFile);
        Disallow(what);

        File.Exists(ConsentFile).ShouldBeFalse();
    }

    [Fact]
    public void ANewRunHoldsNoRecordOfTheRunBefore()
    {
        using var scope = new StorageScope();
        Consent.GiveConsent(false, true, 10, false);
        // Kept across the restart to prove that the new run builds another object and leaves this
        // one alone.
        var earlier = Consent.consent!;
        File.Delete(ConsentFile);

        StorageScope.Restart();

        Consent.haveConsent.ShouldBeFalse("the record lived in the run before and its file is gone");
        Consent.GiveConsent(false, false, 20, false);
        Consent.consent.ShouldNotBeSameAs(earlier);
        (earlier.useForMarketingPurposes, earlier.tosReleaseTime).ShouldBe((true, 10L), "the new run does not change the old record");
        // Marketing is false and the time is 20, so nothing of the earlier grant (true, 10) was
        // merged in.
        Stored().ShouldBe((false, false, 20L, false));
    }

    [Fact]
    public void ChangesAreMadeInPlaceOnTheHeldRecord()
    {
        using var scope = new StorageScope();
        Consent.GiveConsent(false, false, 0, false);
        var held = Consent.consent!;

        Consent.GiveConsent(false, true, 10, false);
        Consent.DisallowMarketingPurposes();
        // The time 0 does not lower 10 and the false marketing flag does not bring back what was
        // withdrawn; tracking alone changes. The same object carries it all, so code that keeps a
        // reference sees each change.
        Consent.GiveConsent(false, false, 0, true);

        Consent.consent.ShouldBeSameAs(held);
        (held.useForMarketingPurposes, held.tosReleaseTime, held.trackAcrossApps).ShouldBe((false, 10L, true));
    }

    [Fact]
    public void ReadingLoadsTheStoredRecordAndRetriesWhileThereIsNone()
    {
        using var scope = new StorageScope();
        Consent.GiveConsent(true, false, 1_700_000_000, false);
        // The bytes of a real record, kept so that the file can reappear after a read has already
        // found nothing.
        var bytes = File.ReadAllBytes(ConsentFile);
        File.Delete(ConsentFile);
        StorageScope.Restart();

        // This read finds no file. The null must not be remembered, or the restored file would go
        // unnoticed until the next run.
        Consent.consent.ShouldBeNull();
        File.WriteAllBytes(ConsentFile, bytes);

        Consent.consent.ShouldNotBeNull().tosReleaseTime.ShouldBe(1_700_000_000);
        File.Delete(ConsentFile);
        Consent.consent.ShouldNotBeNull("a held record is kept");
    }

    [Fact]
    public void EmptyFileGivesNoRecordSilentlyAndRandomBytesOneErrorNamingThePath()
    {
        using var scope = new StorageScope();
        // File.WriteAllBytes does not create directories, and no grant has written anything here
        // yet.
        Directory.CreateDirectory(PersistentStorage.dataPath);
        using var log = new LogCapture();

        File.WriteAllBytes(ConsentFile, []);
        Consent.haveConsent.ShouldBeFalse();
        log.lines.ShouldBeEmpty();

        var noise = new byte[64];
        // The fixed seed gives the same bytes each time, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(ConsentFile, noise);
        Consent.haveConsent.ShouldBeFalse();
        log.Texts(LogSeverity.Error).ShouldHaveSingleItem().ShouldContain(ConsentFile);
    }

    [Fact]
    public void RecordIsTheModulesConsentClassReadAndWrittenLikeTheFormatterDoes()
    {
        using var scope = new StorageScope();
        Consent.GiveConsent(true, false, 1_234_567_890, true);
        var ours = File.ReadAllBytes(ConsentFile);

        var byFormatter = Formatter.Deserialize(ours).ShouldBeOfType<Consent>();
        (byFormatter.doNotSellData, byFormatter.useForMarketingPurposes, byFormatter.tosReleaseTime, byFormatter.trackAcrossApps)
            .ShouldBe((true, false, 1_234_567_890L, true));
        // Equal bytes also pin the layout and order of the record, which reading the four values
        // back would not.
        Formatter.Serialize(Consent.consent!).ShouldBe(ours);
        System.Text.Encoding.UTF8.GetString(ours).ShouldContain("Modules.Consent");
    }

    [Fact]
    public void ADamagedRecordIsNoConsentIsKeptAsideAndTheNextGrantWritesAFreshOne()
    {
        using var scope = new StorageScope();
        Consent.GiveConsent(false, true, 1_700_000_000, false);
        // Without the restart the held record would answer and the damaged file would not be read.
        StorageScope.Restart();
        var damaged = RecordMutations.WithTextLength(File.ReadAllBytes(ConsentFile), "Modules.Consent", RecordMutations.minusOne);
        File.WriteAllBytes(ConsentFile, damaged);
        using var log = new LogCapture();

        Should.NotThrow(() => Consent.haveConsent).ShouldBeFalse();
        Consent.GiveConsent(false, false, 1_800_000_000, false);

        log.Texts(LogSeverity.Error).ShouldHaveSingleItem().ShouldContain(ConsentFile);
        var aside = Directory.GetFiles(PersistentStorage.dataPath, "consent.dat.unreadable-*").ShouldHaveSingleItem();
        File.ReadAllBytes(aside).ShouldBe(damaged);
        // Marketing is false although the damaged record had it granted: a record that cannot be
        // read adds nothing to the next grant.
        Stored().ShouldBe((false, false, 1_800_000_000L, false));
    }
}
