/// <summary>One kind of pooled object: the key callers ask for, what is copied and how many copies.</summary>
public sealed class Pool
{
    public string tag = "";
    public Template? prefab;
    public int poolSize;

    public Pool() { }
    public Pool(string tag, Template? prefab, int poolSize) { this.tag = tag; this.prefab = prefab; this.poolSize = poolSize; }
}
