/*
 * Checks how ProgramSettings takes its values from a lookup function and how DataLocations turns
 * settings into folders. The lookups are lambdas that answer for chosen names and give null for
 * the others, so each case decides what counts as set.
 */
using Common;

namespace EngineTests;

public class DataLocationsTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("/srv/poker", "/srv/poker")]
    public void ABlankSettingCountsAsNotSet(string? given, string? read)
    {
        var settings = ProgramSettings.From(name => name == ProgramSettings.DataDirectoryVariable ? given : null);
        Assert.Equal(read, settings.DataDirectory);
    }

    [Fact]
    public void LanguageIsTakenFromLanguageBeforeLang()
    {
        Assert.Equal("de_DE", ProgramSettings.From(n => n == "LANGUAGE" ? "de_DE" : n == "LANG" ? "fr_FR.UTF-8" : null).Language);
        // A blank LANGUAGE counts as not set, so LANG is used, and its encoding suffix is kept as
        // given.
        Assert.Equal("fr_FR.UTF-8", ProgramSettings.From(n => n == "LANGUAGE" ? " " : n == "LANG" ? "fr_FR.UTF-8" : null).Language);
    }

    [Fact]
    public void EveryFolderIsAbsoluteAndTheHostAndItsKeysLieUnderTheRoot()
    {
        // A relative setting must come out as a full path, so that it names the same folder
        // whatever the working directory is later.
        var relative = DataLocations.DefaultRoot(new ProgramSettings { DataDirectory = "poker-data" });
        Assert.True(Path.IsPathFullyQualified(relative));
        var root = DataLocations.DefaultRoot(new ProgramSettings());
        Assert.True(Path.IsPathFullyQualified(root), root);
        Assert.EndsWith(DataLocations.FolderName, root);
        var host = DataLocations.HostDirectory(root);
        var (container, password) = DataLocations.ContentKeyFiles(host);
        Assert.Equal(Path.Combine(root, "host", "keys", "content-service-account.p12"), container);
        Assert.Equal(Path.Combine(root, "host", "keys", "content-service-account.password"), password);
    }
}
