// The static entry points (Time, Input, SceneManager, Object, Prefs) follow the one current runtime.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
