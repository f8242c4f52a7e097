using Pathlink.Engine;

namespace Pathlink;

/// <summary>A full-screen cover that clears itself with a growing speed, then removes its object.</summary>
public sealed class Fade : Component
{
    public Image? fade;
    public float speed = 1;
    public float acceleration;

    protected override void Update()
    {
        if (fade == null) return;
        var c = fade.color;
        if (c.a > 0)
        {
            fade.color = c.WithAlpha(c.a - Time.deltaTime * speed);
            speed += speed * acceleration;
        }
        else
        {
            Destroy(gameObject);
        }
    }

    /// <summary>Shows the cover, waits a second, then darkens it to opaque black.</summary>
    public System.Collections.IEnumerator exit()
    {
        if (fade == null) yield break;
        fade.gameObject.SetActive(true);
        yield return new WaitForSeconds(1);
        while (fade.color.a < 1)
        {
            yield return new WaitForFixedUpdate();
            fade.color = new Color(0, 0, 0, fade.color.a + 0.02f);
        }
    }

    /// <summary>Clears the cover step by step, then hides it.</summary>
    public System.Collections.IEnumerator enter()
    {
        if (fade == null) yield break;
        while (fade.color.a > 0)
        {
            yield return new WaitForFixedUpdate();
            fade.color = fade.color.WithAlpha(fade.color.a - 0.02f);
        }
        fade.gameObject.SetActive(false);
    }
}
