namespace Rampwreck.Engine.Scenes;

/// <summary>The loaded scenes in order, as a value that <c>foreach</c> walks without allocating.</summary>
public readonly struct LoadedScenes(Scene? active, Scene survivors) : IEnumerable<Scene>
{
    public Enumerator GetEnumerator() => new(active, survivors);

    IEnumerator<Scene> IEnumerable<Scene>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(Scene? active, Scene survivors) : IEnumerator<Scene>
    {
        // 0 before the first, 1 on the active scene, 2 on the survivors, 3 past the end.
        int state;

        public readonly Scene Current => state == 1 ? active! : survivors;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (state == 0 && active != null) state = 1;
            else if (state < 2) state = 2;
            else state = 3;
            return state < 3;
        }

        public void Reset() => state = 0;

        public readonly void Dispose() { }
    }
}
