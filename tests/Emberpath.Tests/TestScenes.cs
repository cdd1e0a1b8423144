/*
 * Runs a test's own delegates as scenes, kept by scene number; Host starts a headless host on
 * scene 0 with the given one.
 */
using Emberpath.Platform;

namespace Emberpath.Tests;

/// <summary>A scene catalog whose scenes are whatever the test hands it.</summary>
public sealed class TestScenes : ISceneCatalog
{
    public readonly Dictionary<int, Action<Runtime>> builders = new();
    public TestScenes(Action<Runtime>? scene0 = null) { if (scene0 != null) builders[0] = scene0; }
    public TestScenes With(int n, Action<Runtime> b) { builders[n] = b; return this; }
    /// <summary>
    /// A number without a builder gives an empty scene, not an error.
    /// </summary>
    public void Build(int scene, Runtime runtime) { if (builders.TryGetValue(scene, out var b)) b(runtime); }

    public static HeadlessHost Host(Action<Runtime> scene, ulong seed = 1) => new HeadlessHost(new TestScenes(scene), seed).Start(0);
}
