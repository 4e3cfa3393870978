using Engine.UI;
using Quillmark.Util;
using Vellicor.UI;

namespace Vellicor.Tests.Play;

/// <summary>
/// A change the lobby confirms to the player is on disk at once: the window closed from the lobby
/// right after it (no match, no other save point) keeps it for the next start.
/// </summary>
public sealed class ConfirmedChangesPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vellicor-confirmed-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData("nickname")]
    [InlineData("team flag")]
    public void A_confirmed_change_in_the_lobby_survives_the_window_closed_right_after(string change)
    {
        int chosenNation = 0;
        using (var g = new PlayedGame(_dir))
        {
            Assert.True(g.PlayUntil(() => g.InLobby, 30), "no lobby: " + g.Story);
            // The first start wrote its save points; from here on only the change itself may write.
            g.PlayUntil(() => false, 1);
            if (change == "nickname")
            {
                SettingView view = ObjectUtil.LoadAndInstantiate<SettingView>(SettingTemplates.PATH_SETTING_VIEW, null)!;
                g.Game.Step();
                NickNameField field = view.Transform.FindDeep("NickNameField")!.GameObject.GetComponent<NickNameField>()!;
                field.Input!.OnEndEdit.Invoke("Quill");
                Assert.Equal("Quill", UserData.NickName);
            }
            else
            {
                NationSelectView picker = BaseUI.NationSelectView!;
                Assert.True(picker.Initiated, "the nation picker was not set up by the lobby");
                picker.Show();
                for (int i = 0; i < 30; i++) g.Game.Step();
                NationSelectButton other = picker.Buttons.First(b => picker.RowOf(b)!.code_int != UserData.Player_NationCode);
                chosenNation = picker.RowOf(other)!.code_int;
                other.Transform.FindDeep("B")!.GameObject.GetComponent<Button>()!.Press();
                Assert.Equal(chosenNation, UserData.Player_NationCode);
            }
            g.Game.Step();
        }

        using var again = new PlayedGame(_dir);
        Assert.True(again.PlayUntil(() => again.InLobby, 30), "no lobby after the restart: " + again.Story);
        if (change == "nickname") Assert.Equal("Quill", UserData.NickName);
        else Assert.Equal(chosenNation, UserData.Player_NationCode);
    }
}
