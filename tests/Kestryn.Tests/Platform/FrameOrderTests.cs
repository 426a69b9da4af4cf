/*
 * Pins the order of the steps inside one frame by letting every step append a word to one shared
 * list. Everything logs its own callbacks and, in its first Update, requests a coroutine, a
 * delayed call and a destruction; Doomed and the host's Render hook write to the same list. The
 * test runs two host steps: the first shows start-up and the deferred destruction, the second
 * shows input, the resumed coroutine and the delayed call.
 */
using System.Collections;
using System.Numerics;
using Kestryn.Platform;
using Kestryn.Platform.Hosting;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;

namespace Kestryn.Tests.Platform;

public class FrameOrderTests
{
    sealed class Everything : Component, IPointerDownHandler
    {
        public List<string> Order = new();
        bool armed;

        protected override void Start() => Order.Add("Start");
        public void OnPointerDown(PointerEventData e) => Order.Add("pointer");

        protected override void Update()
        {
            Order.Add(Input.GetMouseButtonDown(0) ? "Update(pressed)" : "Update");
            // The requests are made once only; repeating them in the second frame would look up a
            // node that is already gone.
            if (armed) return;
            armed = true;
            // Ask everything for the next frame, from this one.
            StartCoroutine(Routine());
            // A delay of zero still does not run in the current frame: "delayed" appears only in
            // the second list.
            Invoke(nameof(delayed), 0f);
            Scene.Destroy(Scene.Find("doomed")!);
        }

        IEnumerator Routine()
        {
            yield return null;
            Order.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            Order.Add("end of frame");
        }

        void delayed() => Order.Add("delayed");
        protected override void LateUpdate() => Order.Add("LateUpdate");
    }

    sealed class Doomed : Component
    {
        public List<string> Order = null!;
        protected override void OnDestroy() => Order.Add("destroyed");
    }

    [Fact]
    public void AFrameRunsItsStepsInTheDocumentedOrder()
    {
        using var host = new Host(new HostOptions { Services = ServiceSet.Headless(new MemoryLog()) });
        Everything e = null!;
        host.Start(rt =>
        {
            var s = new Scene(rt);
            var canvas = s.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = s.CreateNode("panel", canvas);
            panel.AddComponent<RectTransform>().Stretch();
            panel.AddComponent<Image>();
            e = panel.AddComponent<Everything>();
            // Doomed gets the same list instance, so its entry falls in sequence with those of
            // Everything.
            s.CreateNode("doomed").AddComponent<Doomed>().Order = e.Order;
            return s;
        });
        host.Render = _ => e.Order.Add("render");
        host.Step();
        Assert.Equal(new[] { "Start", "Update", "LateUpdate", "render", "destroyed" }, e.Order);
        e.Order.Clear();
        // The panel is stretched over the canvas, so a point near the corner still hits it.
        host.PointerDown(new Vector2(10, 10));
        host.Step();
        Assert.Equal(new[] { "pointer", "Update(pressed)", "routine", "delayed", "LateUpdate", "render", "end of frame" }, e.Order);
    }
}
