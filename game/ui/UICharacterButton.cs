/// <summary>A character in the character picker; selecting it dresses the player's rider at once.</summary>
public class UICharacterButton : UIItemButton
{
    protected override string? CurrentSelection(GAME_STATE s) => s.character;

    protected override void Select()
    {
        AquaAPI.SelectCharacter(id);
        PlayerRider()?.ReloadSelectedPlayerCharacter();
    }
}
