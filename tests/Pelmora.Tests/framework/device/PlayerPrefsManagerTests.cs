/*
 * Checks the typed preference wrapper against the Preferences store beneath it. The user variants
 * put the stored User_ID in front of the key, so changing that entry changes which values they
 * see. Tests write through the wrapper and read back either through it or by the full stored key,
 * inside a DeviceFixture that starts with empty preferences.
 */
using Platform.Storage;
using Tebrin.Core.Tools;
using Xunit;

namespace Pelmora.Tests.framework.device;

public class PlayerPrefsManagerTests
{
    [Theory]
    [InlineData(null, "GAME_STAGE")]
    [InlineData("42", "42GAME_STAGE")]
    [InlineData("", "GAME_STAGE")]
    public void User_keys_are_the_user_id_followed_by_the_key(string? userId, string storedKey)
    {
        using var f = new DeviceFixture();
        // A null case leaves User_ID unset, which must act like an empty one: the key is stored
        // without a prefix. With "42" it becomes "42GAME_STAGE".
        if (userId is not null) PlayerPrefsManager.SetString("User_ID", userId);
        PlayerPrefsManager.SetUserInt("GAME_STAGE", 12);
        PlayerPrefsManager.SetUserFloat("GAME_GOINS", 1.25f);
        PlayerPrefsManager.SetUserString("USER_ABILITY_K", "k");

        Assert.Equal(12, Preferences.GetInt(storedKey));
        Assert.Equal(12, PlayerPrefsManager.GetUserInt("GAME_STAGE", -1));
        Assert.Equal(1.25f, PlayerPrefsManager.GetUserFloat("GAME_GOINS", -1f));
        Assert.Equal("k", PlayerPrefsManager.GetUserString("USER_ABILITY_K", "none"));
        Assert.Equal(-1, PlayerPrefsManager.GetUserInt("OTHER", -1));
    }

    [Fact]
    public void A_user_reads_only_their_own_keys()
    {
        using var f = new DeviceFixture();
        PlayerPrefsManager.SetString("User_ID", "7");
        PlayerPrefsManager.SetUserInt("GAME_STAGE", 3);
        PlayerPrefsManager.SetString("User_ID", "8");
        // User 8 looks for "8GAME_STAGE", which does not exist, so the default comes back; user
        // 7's value is still under its own key.
        Assert.Equal(0, PlayerPrefsManager.GetUserInt("GAME_STAGE", 0));
        Assert.Equal(3, PlayerPrefsManager.GetInt("7GAME_STAGE"));
    }

    [Fact]
    public void Absent_keys_give_zero_or_empty_or_the_default_and_a_stored_empty_text_is_not_absent()
    {
        using var f = new DeviceFixture();
        Assert.Equal((0, 0f, ""), (PlayerPrefsManager.GetInt("a"), PlayerPrefsManager.GetFloat("a"), PlayerPrefsManager.GetString("a")));
        Assert.Equal((4, 0.5f, "d"), (PlayerPrefsManager.GetInt("a", 4), PlayerPrefsManager.GetFloat("a", 0.5f), PlayerPrefsManager.GetString("a", "d")));
        PlayerPrefsManager.SetString("a", "");
        Assert.True(PlayerPrefsManager.HasKey("a"));
        // The default "d" applies to a missing key, not to an empty value.
        Assert.Equal("", PlayerPrefsManager.GetString("a", "d"));
        PlayerPrefsManager.Clear("a");
        Assert.False(PlayerPrefsManager.HasKey("a"));
    }

    [Fact]
    public void Save_persists_and_clear_all_removes_everything()
    {
        using var f = new DeviceFixture();
        PlayerPrefsManager.SetInt("VIBRATION_SWITCH", 1);
        PlayerPrefsManager.Save();
        // Reloading after the save makes the next read depend on what was persisted, not on the
        // value held in memory.
        Preferences.Reload();
        Assert.Equal(1, PlayerPrefsManager.GetInt("VIBRATION_SWITCH"));
        PlayerPrefsManager.ClearAll();
        // The removal is saved too before reloading, so the check covers the persisted state.
        PlayerPrefsManager.Save();
        Preferences.Reload();
        Assert.False(PlayerPrefsManager.HasKey("VIBRATION_SWITCH"));
    }
}
