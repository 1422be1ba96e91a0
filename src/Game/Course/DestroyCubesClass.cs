/// <summary>One position a cube block leaves out: row, column and layer (further entries are ignored).</summary>
[System.Serializable]
public class DestroyCubesClass
{
    public List<int> destroyNumbers = new();
}
