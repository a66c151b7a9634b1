/*
 * Checks what is read back after a stored file on the device has been damaged. The tests save
 * through PlayerPrefs or let Device.MachineId make its file, overwrite the bytes with Damage, and
 * force a fresh read with PlayerPrefs.Reload or by setting Device.DataRoot again. They then
 * compare the values, the reported StoredFileState and the bytes of the files set aside. The
 * preference tests save twice before the damage, because the backup holds the save before the
 * latest one.
 */
using System.Security.Cryptography;
using Engine;

namespace EngineTests;

/// <summary>
/// A damaged preference or machine-id file: the last good copy is read instead, the damaged file is moved aside and
/// never written over, and when nothing good is left the state says so.
/// </summary>
public class DamagedDeviceFileTests : EngineTest
{
    public static TheoryData<string> Damages => new() { "cut short", "emptied", "random bytes" };

    /// <summary>
    /// Overwrites the file in place and returns the bytes written, so a test can later look for
    /// exactly these bytes. The file must exist, since it is read first whatever the damage.
    /// Cutting 101 bytes short leaves 50, as the division rounds down.
    /// </summary>
    private static byte[] Damage(string path, string how)
    {
        var whole = File.ReadAllBytes(path);
        var damaged = how switch
        {
            "cut short" => whole[..(whole.Length / 2)],
            "emptied" => Array.Empty<byte>(),
            _ => RandomNumberGenerator.GetBytes(64),
        };
        File.WriteAllBytes(path, damaged);
        return damaged;
    }

    /// <summary>
    /// The chip count differs between saves and so tells which one a later read came from.
    /// </summary>
    private static void SaveChips(int chips)
    {
        PlayerPrefs.SetInt("chips", chips);
        PlayerPrefs.SetString("account", "A-1");
        PlayerPrefs.Save();
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedPreferenceFileIsMovedAsideAndItsLastGoodCopyRead(string how)
    {
        SaveChips(100);
        SaveChips(250);
        var damaged = Damage(PlayerPrefs.FilePath, how);
        PlayerPrefs.Reload();

        Assert.Equal("A-1", PlayerPrefs.GetString("account"));
        // 100 is from the first save; 250 was only in the file that was damaged.
        Assert.Equal(100, PlayerPrefs.GetInt("chips"));
        Assert.Equal(StoredFileState.Restored, PlayerPrefs.LoadState);
        var aside = PlayerPrefs.DamagedCopy!;
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        // Saving after a recovery must give a readable main file again, and the file set aside
        // must keep its bytes.
        SaveChips(300);
        PlayerPrefs.Reload();
        Assert.Equal(300, PlayerPrefs.GetInt("chips"));
        Assert.Equal(StoredFileState.Read, PlayerPrefs.LoadState);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void WithNoGoodCopyLeftTheStateSaysSoAndTheDamagedFilesAreKept(string how)
    {
        SaveChips(100);
        SaveChips(250);
        var damaged = Damage(PlayerPrefs.FilePath, how);
        // With the backup damaged as well there is no source left. Random damage gives two
        // different arrays, so both files have to be found among those kept.
        var damagedCopy = Damage(StoredFile.BackupOf(PlayerPrefs.FilePath), how);
        PlayerPrefs.Reload();

        Assert.Equal(StoredFileState.Lost, PlayerPrefs.LoadState);
        Assert.False(PlayerPrefs.HasKey("account"));
        // Two saves, so that the main file and its backup are both written again before the kept
        // files are looked for.
        SaveChips(5);
        SaveChips(6);
        var kept = Directory.GetFiles(Path.GetDirectoryName(PlayerPrefs.FilePath)!, "*" + StoredFile.DamagedSuffix + "*").Select(File.ReadAllBytes).ToList();
        Assert.Contains(kept, k => k.SequenceEqual(damaged));
        Assert.Contains(kept, k => k.SequenceEqual(damagedCopy));
        Assert.Contains(Errors, e => e.Contains("no good copy"));
    }

    [Fact]
    public void AFirstRunIsNewNotLost()
    {
        Assert.Equal(StoredFileState.New, PlayerPrefs.LoadState);
        Assert.Null(PlayerPrefs.DamagedCopy);
        // Read for its effect only: the id has to exist before its state is checked.
        _ = Device.MachineId;
        Assert.Equal(StoredFileState.New, Device.MachineIdState);
        Assert.Empty(Errors);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedMachineIdIsReadFromItsCopySoTheDeviceKeepsItsPreferences(string how)
    {
        var id = Device.MachineId;
        SaveChips(100);
        var path = Path.Combine(DataDir, "machine-id");
        var damaged = Damage(path, how);
        Device.DataRoot = DataDir; // a new run

        Assert.Equal(id, Device.MachineId);
        Assert.Equal(StoredFileState.Restored, Device.MachineIdState);
        Assert.Equal(100, PlayerPrefs.GetInt("chips"));
        Assert.Equal(damaged, File.ReadAllBytes(path + StoredFile.DamagedSuffix));

        // Now the backup is damaged too, so a new id must be made. The file set aside the first
        // time must still hold its old bytes, even though the main file was damaged again.
        Damage(path, how);
        Damage(StoredFile.BackupOf(path), how);
        Device.DataRoot = DataDir;
        Assert.NotEqual(id, Device.MachineId);
        Assert.Equal(StoredFileState.Lost, Device.MachineIdState);
        Assert.Equal(damaged, File.ReadAllBytes(path + StoredFile.DamagedSuffix));
    }
}
