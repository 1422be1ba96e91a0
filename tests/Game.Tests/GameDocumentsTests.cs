/*
 * Exercises GameDocuments.Read, which takes a document from the remote settings when it parses and
 * its consumer accepts it, and from the built-in text otherwise. With supplies services holding at
 * most one remote value and a log kept in memory. The tests compare the entries returned with the
 * built-in ones and look in the log for the warning that goes with each fallback.
 */
namespace Game.Tests;

public class GameDocumentsTests
{
    /// <summary>
    /// Without a key the remote settings stay empty, which leads Read to the built-in document. The
    /// log is a MemoryLog so that tests can cast it back and read its warnings.
    /// </summary>
    private static Services With(string? remoteKey = null, string? remoteText = null)
    {
        var remote = new MemoryRemoteSettings();
        if (remoteKey != null) remote.Values[remoteKey] = remoteText!;
        return new Services { Remote = remote, Log = new MemoryLog() };
    }

    [Fact]
    public void The_built_in_documents_ship_and_parse_with_entries()
    {
        var s = With();
        var prices = GameDocuments.Read<UpgradePrices>(s, RemoteKeys.UpgradePrices, GameDocuments.UpgradePricesFile);
        Assert.NotEmpty(prices.ratePrices);
        Assert.NotEmpty(prices.rangePrices);
        Assert.NotEmpty(prices.rateEffectAmount);
        var powers = GameDocuments.Read<PowersNeeded>(s, RemoteKeys.MiniGamePowers, GameDocuments.MiniGamePowersFile);
        Assert.NotEmpty(powers.powerNeededForMiniGame);
        // Comparing the list with its sorted self demands ascending order; equal neighbours pass.
        Assert.Equal(powers.powerNeededForMiniGame.OrderBy(x => x), powers.powerNeededForMiniGame);
        var varil = GameDocuments.Read<FinalVarilPowers>(s, RemoteKeys.VarilPowers, GameDocuments.VarilPowersFile);
        Assert.NotEmpty(varil.varilPowers);
        // An absent remote value is the normal case and must not warn.
        Assert.Empty(((MemoryLog)s.Log).Warnings);
    }

    [Fact]
    public void A_valid_remote_document_replaces_the_built_in_one_and_absent_members_stay_empty()
    {
        // The remote document replaces the built-in one whole, without merging: the range prices
        // come back empty although the built-in list has entries. The unknown member "other" is
        // ignored.
        var s = With("UpgradePrices", "{\"ratePrices\": [1, 2, 3], \"other\": [9]}");
        var prices = GameDocuments.Read<UpgradePrices>(s, RemoteKeys.UpgradePrices, GameDocuments.UpgradePricesFile);
        Assert.Equal(new[] { 1, 2, 3 }, prices.ratePrices);
        Assert.Empty(prices.rangePrices);
        Assert.Empty(prices.rateEffectAmount);
    }

    /// <summary>
    /// The cases are a cut-off text, plain words, a member of the wrong type, an array at the root,
    /// and "null", which is well-formed JSON but yields no document.
    /// </summary>
    [Theory]
    [InlineData("{\"varilPowers\": [1, 2,")]
    [InlineData("not json")]
    [InlineData("{\"varilPowers\": \"ten\"}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void A_malformed_remote_document_falls_back_to_the_built_in_one_with_a_warning_naming_the_key(string text)
    {
        var s = With("VarilPowers", text);
        var doc = GameDocuments.Read<FinalVarilPowers>(s, RemoteKeys.VarilPowers, GameDocuments.VarilPowersFile);
        var builtIn = GameDocuments.Read<FinalVarilPowers>(With(), RemoteKeys.VarilPowers, GameDocuments.VarilPowersFile);
        Assert.Equal(builtIn.varilPowers, doc.varilPowers);
        Assert.Contains(((MemoryLog)s.Log).Warnings, w => w.Contains("'VarilPowers'"));
    }

    [Fact]
    public void A_document_its_consumer_refuses_gives_way_to_the_built_in_one_which_is_used_even_when_refused_too()
    {
        var builtIn = GameDocuments.Read<PowersNeeded>(With(), RemoteKeys.MiniGamePowers, GameDocuments.MiniGamePowersFile).powerNeededForMiniGame;
        // The check passed to Read below wants more than one entry, so the built-in list has to
        // satisfy it for the fallback to be told apart from a second refusal.
        Assert.True(builtIn.Count > 1);

        var s = With("MiniGamePowers", "{\"powerNeededForMiniGame\": [0]}");
        // The remote text parses, but its single entry fails the consumer's check, so refusal
        // leads to the same fallback as a parse failure.
        var doc = GameDocuments.Read<PowersNeeded>(s, RemoteKeys.MiniGamePowers, GameDocuments.MiniGamePowersFile, d => d.powerNeededForMiniGame.Count > 1);
        Assert.Equal(builtIn, doc.powerNeededForMiniGame);
        Assert.Contains(((MemoryLog)s.Log).Warnings, w => w.Contains("remote setting 'MiniGamePowers'"));

        // Nothing better to fall back on: the built-in document is still used, and the log says so.
        var none = With();
        var refused = GameDocuments.Read<PowersNeeded>(none, RemoteKeys.MiniGamePowers, GameDocuments.MiniGamePowersFile, _ => false);
        Assert.Equal(builtIn, refused.powerNeededForMiniGame);
        Assert.Contains(((MemoryLog)none.Log).Warnings, w => w.Contains("built-in document for 'MiniGamePowers'"));
    }

    [Fact]
    public void A_document_text_can_stand_in_for_a_file_name()
    {
        // With no remote value set, the last argument is what gets read, and here it is parsed as
        // the document itself.
        var doc = GameDocuments.Read<FinalVarilPowers>(With(), RemoteKeys.VarilPowers, "{\"varilPowers\": [4, 5]}");
        Assert.Equal(new[] { 4, 5 }, doc.varilPowers);
    }
}
