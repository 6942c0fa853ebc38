namespace Ridgerun.Game;

/// <summary>What a map row tells the map list: its select control was pressed.</summary>
public interface IMapListListener
{
    void onMapSelectClicked(int position, Map item);
}
