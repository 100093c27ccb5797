/*
 * Covers how SceneManager swaps scenes, whether they come from a registered builder, a registered
 * document or a file in the content folder. A load is only requested by LoadScene or
 * LoadSceneAsync and takes effect in a later Host.Step, so the tests act, step and then look at
 * the result. DestroyWitness components record which objects were torn down. Failures are expected
 * in operation.error or in the log rather than as exceptions, except when a bad name is
 * registered.
 */
namespace Finora.Engine.Tests.Scenes;

public sealed class SceneManagerTests : SceneTestBase
{
    private static GameObject Witnessed(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<DestroyWitness>();
        return go;
    }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_objects_marked_to_survive()
    {
        var manager = Witnessed("manager");
        Object.DontDestroyOnLoad(manager);
        var child = Witnessed("manager-child");
        child.transform.SetParent(manager.transform, false);
        var old = Witnessed("old-fish");
        var oldChild = Witnessed("old-fin");
        oldChild.transform.SetParent(old.transform, false);
        SceneManager.Register("Main", _ => new GameObject("main-root"));
        var loadedNames = new List<string>();
        // Records the roots at the moment the event fires, which shows that the new scene is
        // already built when handlers run.
        SceneManager.sceneLoaded += (scene, _) => loadedNames.Add(scene.name + ":" + string.Join(",", SceneGraph.Roots.Select(r => r.name)));

        SceneManager.LoadScene("Main");
        Assert.True(old.activeInHierarchy); // nothing changes before the next frame
        Host.Step();

        Assert.True(Object.IsNull(old));
        Assert.True(Object.IsNull(oldChild));
        Assert.False(Object.IsNull(manager));
        Assert.False(Object.IsNull(child));
        // Sorted because the order of destruction is not part of the check; the manager and its
        // child must be missing from the list.
        Assert.Equal(["old-fin", "old-fish"], DestroyWitness.Destroyed.Order());
        Assert.Equal(["Main:manager,main-root"], loadedNames);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        // The surviving manager is still a root of the scene graph, yet it does not belong to the
        // new active scene.
        Assert.Equal(["main-root"], SceneManager.GetActiveScene().GetRootGameObjects().Select(r => r.name));
    }

    [Fact]
    public void A_scene_file_in_the_content_folder_is_loaded_by_name()
    {
        var source = new GameObject("launch-ui");
        source.AddComponent<Fish>().hp = 42;
        var document = SceneDocument.Capture("Launch", [source]);
        document.Save(Content.File("Scenes/Launch.scene.json"));
        // Removes the original so that the later Find can only return the object loaded from the
        // file.
        Object.DestroyImmediate(source);

        var operation = SceneManager.LoadSceneAsync("Launch");
        Assert.False(operation.isDone);
        Host.Step();

        Assert.True(operation.isDone);
        Assert.Null(operation.error);
        var ui = GameObject.Find("launch-ui")!;
        Assert.Equal(42, ui.GetComponent<Fish>()!.hp);
        Assert.Equal(42, ui.GetComponent<Fish>()!.HpAtAwake);
        Assert.Equal(Content.File("Scenes/Launch.scene.json"), SceneManager.GetActiveScene().path);
    }

    [Fact]
    public void A_registered_document_can_be_loaded_again_and_again()
    {
        var source = new GameObject("buoy");
        // Going through JSON text and back leaves the registered document with no link to the live
        // source object.
        SceneManager.Register("Sea", SceneDocument.Parse(SceneDocument.Capture("Sea", [source]).ToJson()));

        SceneManager.LoadScene("Sea");
        Host.Step();
        var first = GameObject.Find("buoy");
        SceneManager.LoadScene("Sea");
        Host.Step();

        Assert.True(Object.IsNull(first));
        // Exactly one buoy: the source went with the first load and the first copy with the
        // second.
        Assert.Single(SceneGraph.Roots, r => r.name == "buoy");
        Assert.True(SceneManager.GetActiveScene().handle > 0);
    }

    /// <summary>
    /// "Nowhere" is a valid name that nobody registered, while the path and the empty string
    /// already fail the file name rule. Both kinds complete the operation with an error and leave
    /// the scene alone.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "is not registered")]
    [InlineData("../Scenes/Main", "plain file name")]
    [InlineData("", "plain file name")]
    public void An_unknown_scene_is_logged_and_the_current_scene_stays(string name, string reason)
    {
        var keep = Witnessed("keep");

        var operation = SceneManager.LoadSceneAsync(name);
        Host.Step();

        Assert.True(operation.isDone);
        Assert.Contains(reason, operation.error);
        Assert.False(Object.IsNull(keep));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains(reason));
    }

    [Fact]
    public void A_broken_scene_file_is_read_before_anything_is_destroyed()
    {
        // The JSON is cut off inside the array, so parsing fails; an empty Destroyed list shows
        // that this happens before the old scene is touched.
        Content.Write("Scenes/Broken.scene.json", "{ \"objects\": [ ");
        var keep = Witnessed("keep");

        var operation = SceneManager.LoadSceneAsync("Broken");
        Host.Step();

        Assert.NotNull(operation.error);
        Assert.False(Object.IsNull(keep));
        Assert.Empty(DestroyWitness.Destroyed);
    }

    [Fact]
    public void Activation_waits_while_not_allowed()
    {
        SceneManager.Register("Main", _ => new GameObject("main-root"));
        var old = new GameObject("old");

        var operation = SceneManager.LoadSceneAsync("Main");
        operation.allowSceneActivation = false;
        // However many frames pass, the load holds at 0.9 and the old scene stays until activation
        // is allowed.
        Host.Step(3);
        Assert.False(operation.isDone);
        Assert.Equal(0.9f, operation.progress);
        Assert.False(Object.IsNull(old));

        operation.allowSceneActivation = true;
        Host.Step(2);
        Assert.True(operation.isDone);
        Assert.True(Object.IsNull(old));
    }

    [Fact]
    public void A_frame_task_can_wait_for_a_scene_load()
    {
        SceneManager.Register("Main", _ => new GameObject("main-root"));
        var runner = new GameObject("runner");
        // The task runs on this object, so it has to outlive the scene change or the code after
        // the yield would never run.
        Object.DontDestroyOnLoad(runner);
        var steps = new List<string>();
        runner.AddComponent<TaskHost>().StartFrameTask(WaitForLoad(steps));

        Host.Step(4);

        Assert.Equal(["requested", "loaded Main"], steps);
    }

    /// <summary>
    /// Yielding the operation suspends the task until the load is done, so the second entry already
    /// sees the new active scene.
    /// </summary>
    private static System.Collections.IEnumerator WaitForLoad(List<string> steps)
    {
        var operation = SceneManager.LoadSceneAsync("Main");
        steps.Add("requested");
        yield return operation;
        steps.Add("loaded " + SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_failing_builder_or_handler_is_logged_and_the_load_still_completes()
    {
        SceneManager.Register("Bad", _ => throw new InvalidOperationException("builder broke"));
        var raised = 0;
        SceneManager.sceneLoaded += (_, _) => throw new InvalidOperationException("handler broke");
        // Added after the throwing handler: a count of 1 proves that one failing handler does not
        // keep the next from being called.
        SceneManager.sceneLoaded += (_, _) => raised++;

        var operation = SceneManager.LoadSceneAsync("Bad");
        Host.Step();

        Assert.True(operation.isDone);
        Assert.Equal(1, raised);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("builder broke"));
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("handler broke"));
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData(" ")]
    public void Registering_a_name_that_is_not_a_file_name_is_refused(string name)
    {
        // Register throws at once, unlike LoadSceneAsync, which reports a bad name through its
        // operation.
        Assert.Throws<ArgumentException>(() => SceneManager.Register(name, _ => { }));
    }

    private sealed class TaskHost : Behaviour;
}
