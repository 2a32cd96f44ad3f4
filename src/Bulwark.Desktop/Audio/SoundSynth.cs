/*
 * Computes the game's audio as arrays of float samples and decides which clip an id stands for.
 * Resolve turns any id into a name from Clips, and Make sends that name to its generator. A
 * generator takes an array from Buffer, fills it sample by sample from T, the oscillators, Noise
 * and Envelope, and hands it to Finish, which sets the peak level. ToPcm16 and ToWav then turn the
 * floats into what the audio library loads. Phases, filter memory and noise state live in locals
 * and the static tables are only read, so a clip comes out the same at each call.
 */
namespace Bulwark.Desktop.Audio;

/// <summary>
/// The game's sounds, made at start-up from a few oscillators and noise, so no audio files ship.
/// Clips are mono at <see cref="SampleRate"/>, samples from −1 to 1.
/// A clip id from the scene is matched to a clip by the words it contains ("coin_pickup" is the coin,
/// "sfx_explosion" the blast); an id matching nothing plays the click.
/// </summary>
internal static class SoundSynth
{
    /// <summary>
    /// Durations, phase steps, the fade in Finish and the WAV header are all worked out from this
    /// rate, and the player divides by it to get a clip's length in seconds. No tone above half of
    /// it, 11025 Hz, can be represented.
    /// </summary>
    public const int SampleRate = 22050;
    /// <summary>
    /// Has to be one of Clips, because the player looks up the result of Resolve in a dictionary
    /// built from them.
    /// </summary>
    public const string Default = "click";
    public const string Music = "music";

    /// <summary>
    /// The player makes each of these when it is constructed, so a name added here needs an arm in
    /// Make or that throws. The clip names on the right of Words must be here too, or the player's
    /// lookup fails.
    /// </summary>
    public static readonly string[] Clips =
        ["click", "tone", "coin", "blast", "hit", "spell", "heal", "ice", "stun", "mine", "meteor", "bomber", "rampage", "build", "win", "lose", "start", Music];

    // First match wins, so the narrower words come first.
    private static readonly (string Word, string Clip)[] Words =
    [
        ("music", Music), ("bgm", Music), ("theme", Music), ("soundtrack", Music),
        ("coin", "coin"), ("money", "coin"), ("gold", "coin"), ("cash", "coin"), ("buy", "coin"), ("purchase", "coin"), ("pay", "coin"),
        ("heal", "heal"), ("health", "heal"), ("revive", "heal"),
        ("ice", "ice"), ("freez", "ice"), ("frost", "ice"),
        ("stun", "stun"), ("shock", "stun"), ("zap", "stun"),
        ("mine", "mine"),
        ("meteor", "meteor"),
        ("bomber", "bomber"), ("plane", "bomber"),
        ("rampage", "rampage"), ("rage", "rampage"), ("fury", "rampage"),
        ("blast", "blast"), ("explo", "blast"), ("bomb", "blast"), ("boom", "blast"), ("catapult", "blast"), ("fire", "blast"),
        ("hit", "hit"), ("damage", "hit"), ("punch", "hit"), ("sword", "hit"), ("attack", "hit"), ("strike", "hit"), ("tap", "hit"), ("arrow", "hit"),
        ("spell", "spell"), ("magic", "spell"), ("poison", "spell"), ("boost", "spell"), ("power", "spell"), ("wheel", "spell"),
        ("build", "build"), ("tower", "build"), ("upgrade", "build"), ("level", "build"),
        ("win", "win"), ("victory", "win"), ("reward", "win"), ("chest", "win"), ("gem", "win"), ("bonus", "win"),
        ("lose", "lose"), ("defeat", "lose"), ("death", "lose"), ("dead", "lose"), ("die", "lose"), ("fail", "lose"), ("gameover", "lose"),
        ("start", "start"), ("begin", "start"), ("horn", "start"),
        ("tone", "tone"), ("beep", "tone"), ("notify", "tone"),
        ("click", "click"), ("button", "click"), ("ui", "click"),
    ];

    /// <summary>The clip an id plays.</summary>
    public static string Resolve(string? id)
    {
        // A null or blank id is settled here, so SplitWords gets at least one character.
        if (string.IsNullOrWhiteSpace(id)) return Default;
        // A full clip name wins before any word is tried. The spelling from Clips is returned, not
        // the caller's: "COIN" gives "coin", which the player's case-sensitive dictionary finds.
        foreach (var clip in Clips)
            if (string.Equals(id, clip, StringComparison.OrdinalIgnoreCase)) return clip;
        // The table is the outer loop, so its order decides and not the order of words in the id:
        // "heal_gold" plays the coin, whose rows come before the heal. A word matches by its
        // beginning, so "explosion" meets "explo", and "bomber" has to stand before "bomb", which
        // would match it as well.
        var words = SplitWords(id);
        foreach (var (word, clip) in Words)
            foreach (var w in words)
                if (w.StartsWith(word, StringComparison.OrdinalIgnoreCase)) return clip;
        return Default;
    }

    /// <summary>"sfxCoin_pickup2" → sfx, Coin, pickup, 2: words start at case changes, digits and separators.</summary>
    private static List<string> SplitWords(string id)
    {
        var words = new List<string>();
        var start = 0;
        // Runs one past the last character so that the final word is cut by the same code. The end
        // test comes first in the condition and keeps id[i] from being read there.
        for (var i = 1; i <= id.Length; i++)
        {
            // An upper-case letter splits only after a lower-case one. "UICoin" therefore stays
            // one word, begins with "ui" and plays the click, while "uiCoin" splits in two and
            // plays the coin.
            var boundary = i == id.Length || !char.IsLetterOrDigit(id[i]) ||
                           (char.IsUpper(id[i]) && char.IsLower(id[i - 1])) ||
                           (char.IsDigit(id[i]) != char.IsDigit(id[i - 1]));
            if (!boundary) continue;
            // A separator is itself a boundary, so it opens the next slice: "coin_pickup" is cut
            // into "coin" and "_pickup", and the trim takes off the underscore. Separators in a
            // row trim to nothing and add no word.
            var w = id[start..i].Trim('_', '-', ' ', '.', '/');
            if (w.Length > 0 && char.IsLetterOrDigit(w[0])) words.Add(w);
            start = i;
        }
        return words;
    }

    /// <summary>
    /// Takes exact names from Clips only; a scene id goes through Resolve first. Each call computes
    /// a new array, which then belongs to the caller.
    /// </summary>
    public static float[] Make(string clip) => clip switch
    {
        "click" => Click(),
        "tone" => Tone(),
        "coin" => Coin(),
        "blast" => Blast(),
        "hit" => Hit(),
        "spell" => Spell(),
        "heal" => Heal(),
        "ice" => Ice(),
        "stun" => Stun(),
        "mine" => Mine(),
        "meteor" => Meteor(),
        "bomber" => Bomber(),
        "rampage" => Rampage(),
        "build" => Build(),
        "win" => Win(),
        "lose" => Lose(),
        "start" => Start(),
        Music => MusicLoop(),
        _ => throw new ArgumentException($"No clip named '{clip}'.", nameof(clip)),
    };

    /// <summary>
    /// A noise tick over a short 1900 Hz ping. The ping is down to exp(-5.25), about 0.5 %, when
    /// the 35 ms run out, so nothing audible is cut off.
    /// </summary>
    private static float[] Click()
    {
        var s = Buffer(0.035f);
        var noise = new Noise(7);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = 0.35f * noise.Next() * MathF.Exp(-t * 400f) + 0.5f * Sine(1900f, t) * MathF.Exp(-t * 150f);
        }
        return Finish(s, 0.7f);
    }

    /// <summary>
    /// A steady note with its octave at a quarter of the strength. About a tenth of the level is
    /// left at 0.2 s, so the clean ending comes from the fade in Finish.
    /// </summary>
    private static float[] Tone()
    {
        var s = Buffer(0.2f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = (Sine(880f, t) + 0.25f * Sine(1760f, t)) * Envelope(t, 0.005f, 12f);
        }
        return Finish(s, 0.6f);
    }

    private static float[] Coin()
    {
        var s = Buffer(0.36f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Two notes, the second from 0.075 s on. The local time restarts there, which gives
            // the second note an attack of its own instead of the tail of the first.
            var f = t < 0.075f ? 987.8f : 1318.5f;
            var local = t < 0.075f ? t : t - 0.075f;
            s[i] = (Sine(f, t) + 0.3f * Sine(3f * f, t)) * Envelope(local, 0.002f, t < 0.075f ? 8f : 9f);
        }
        return Finish(s, 0.65f);
    }

    private static float[] Blast()
    {
        var s = Buffer(0.9f);
        var noise = new Noise(11);
        var low = 0f;
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Noise through a one-pole low-pass that closes as the blast dies away, over a falling thump.
            var cutoff = 0.35f * MathF.Exp(-t * 3f) + 0.02f;
            // Moves low a fraction of the way towards the new noise value. The fraction shrinks
            // from 0.37 to about 0.04 over the clip, and the smaller it is, the duller the noise.
            low += (noise.Next() - low) * cutoff;
            var f = 40f + 90f * MathF.Exp(-t * 6f);
            // The phase is summed step by step because f falls from 130 towards 40 Hz. Sine(f, t)
            // would multiply the whole elapsed time by the newest f and bend the pitch away from
            // that curve.
            phase += 2f * MathF.PI * f / SampleRate;
            s[i] = 1.4f * low * Envelope(t, 0.003f, 3.5f) + 0.8f * MathF.Sin(phase) * Envelope(t, 0.002f, 5f);
        }
        return Finish(s, 0.85f);
    }

    private static float[] Hit()
    {
        var s = Buffer(0.14f);
        var noise = new Noise(3);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The thump drops from 210 to about 90 Hz within the clip, most of it in the first 50
            // ms, which is heard as an impact rather than a note.
            var f = 90f + 120f * MathF.Exp(-t * 40f);
            phase += 2f * MathF.PI * f / SampleRate;
            s[i] = 0.5f * noise.Next() * MathF.Exp(-t * 45f) + 0.8f * MathF.Sin(phase) * Envelope(t, 0.001f, 28f);
        }
        return Finish(s, 0.75f);
    }

    /// <summary>
    /// Four notes 0.09 s apart and a tail of 0.35 s make 0.71 s.
    /// </summary>
    private static float[] Spell() => Arpeggio([1046.5f, 1318.5f, 1568f, 2093f], 0.09f, 0.35f, vibrato: true);

    private static float[] Heal()
    {
        var s = Buffer(0.7f);
        float[] chord = [523.3f, 659.3f, 784f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            foreach (var f in chord) v += Sine(f * (1f + 0.002f * MathF.Sin(2f * MathF.PI * 5f * t)), t);
            // Rises in a straight line for 0.12 s and then decays. Both factors are 1 at 0.12 s,
            // so the two parts join without a step.
            var swell = MathF.Min(1f, t / 0.12f) * MathF.Exp(-MathF.Max(0f, t - 0.12f) * 4.5f);
            s[i] = v / chord.Length * swell;
        }
        return Finish(s, 0.6f);
    }

    private static float[] Ice()
    {
        var s = Buffer(0.55f);
        var noise = new Noise(5);
        var prev = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var n = noise.Next();
            var hiss = n - prev;   // a crude high-pass: frost rather than rumble
            prev = n;
            // Swings between 0 and 1 eighteen times a second and scales the two tones only; the
            // hiss goes on underneath.
            var shimmer = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 18f * t);
            s[i] = (0.5f * Sine(2093f, t) + 0.4f * Sine(2637f, t)) * shimmer * Envelope(t, 0.01f, 6f) + 0.25f * hiss * Envelope(t, 0.002f, 9f);
        }
        return Finish(s, 0.55f);
    }

    private static float[] Build()
    {
        var s = Buffer(0.3f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var knock = Sine(620f, t) * Envelope(t, 0.001f, 45f);
            // The second knock runs on its own clock, so its wave and envelope both begin at zero
            // 0.13 s in.
            var t2 = t - 0.13f;
            if (t2 > 0f) knock += Sine(780f, t2) * Envelope(t2, 0.001f, 40f);
            s[i] = knock;
        }
        return Finish(s, 0.7f);
    }

    private static float[] Win() => Arpeggio([523.3f, 659.3f, 784f, 1046.5f], 0.12f, 0.45f, vibrato: false);

    /// <summary>
    /// Three falling notes, 3 × 0.2 s plus a tail of 0.5 s: 1.1 s in all.
    /// </summary>
    private static float[] Lose() => Arpeggio([392f, 329.6f, 261.6f], 0.2f, 0.5f, vibrato: false, triangle: true);

    /// <summary>A horn call: G, C, then a held E over G, brass-like (odd and even harmonics, a soft attack).</summary>
    private static float[] Start()
    {
        (float Freq, float At, float Length)[] notes = [(392f, 0f, 0.16f), (523.3f, 0.16f, 0.16f), (659.3f, 0.32f, 0.6f), (784f, 0.32f, 0.6f)];
        // The last two notes end at 0.92 s, which leaves 0.13 s for their release before the fade
        // in Finish.
        var s = Buffer(1.05f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            foreach (var (f, at, length) in notes)
            {
                var local = t - at;
                if (local < 0f) continue;
                // Opens over 30 ms, holds at 1 up to the note's length, then releases. The release
                // starts from exp(0) = 1, so there is no jump, and it rings on under the next
                // note.
                var gate = local < length ? MathF.Min(1f, local / 0.03f) : MathF.Exp(-(local - length) * 14f);
                v += Brass(f * (1f + 0.003f * MathF.Sin(2f * MathF.PI * 5.5f * local)), local) * gate;
            }
            s[i] = v;
        }
        return Finish(s, 0.6f);
    }

    /// <summary>A crackling electric zap: a buzzing square wave whose pitch drops, chopped by a fast flutter, over hiss.</summary>
    private static float[] Stun()
    {
        var s = Buffer(0.5f);
        var noise = new Noise(17);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var f = 160f + 260f * MathF.Exp(-t * 7f);
            // This phase counts cycles, not radians, so its remainder by 1 is the place within the
            // cycle: the first half gives +1, the second −1.
            phase += f / SampleRate;
            var buzz = (phase % 1f) < 0.5f ? 1f : -1f;
            // Switches the buzz between full level and a tenth of it, 38 times a second. The noise
            // is not chopped.
            var flutter = 0.55f + 0.45f * MathF.Sign(MathF.Sin(2f * MathF.PI * 38f * t));
            s[i] = (0.55f * buzz * flutter + 0.35f * noise.Next()) * Envelope(t, 0.004f, 6f);
        }
        return Finish(s, 0.6f);
    }

    /// <summary>A mine set down: a dull knock on the ground, then a metal clank of inharmonic partials and a click of its arming.</summary>
    private static float[] Mine()
    {
        var s = Buffer(0.45f);
        float[] partials = [523f, 1387f, 2211f, 3019f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var knock = Sine(95f + 60f * MathF.Exp(-t * 30f), t) * Envelope(t, 0.002f, 22f);
            var clank = 0f;
            // Higher partials are weaker and die sooner: the fourth starts at a quarter of the
            // first one's level and decays at 38 per second against 14.
            for (var k = 0; k < partials.Length; k++) clank += Sine(partials[k], t) * Envelope(t, 0.001f, 14f + 8f * k) / (k + 1);
            var arm = t > 0.28f ? Sine(2400f, t) * Envelope(t - 0.28f, 0.001f, 90f) : 0f;
            s[i] = 0.8f * knock + 0.6f * clank + 0.4f * arm;
        }
        return Finish(s, 0.7f);
    }

    /// <summary>A meteor: a falling whistle with a growing roar, then the impact's blast.</summary>
    private static float[] Meteor()
    {
        // Divides the clip: the whistle has the first 0.65 s and the impact the other 0.95 s.
        const float fall = 0.65f;
        var s = Buffer(1.6f);
        var noise = new Noise(23);
        var low = 0f;
        var phase = 0f;
        var whistlePhase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var n = noise.Next();
            if (t < fall)
            {
                // Runs from 0 to 1 over the fall. As the pitch drops with its square, the whistle
                // goes from 1900 Hz through 1525 Hz at the halfway point to 400 Hz, faster and
                // faster.
                var k = t / fall;
                // The pitch is integrated sample by sample, so the sweep falls as written.
                whistlePhase += 2f * MathF.PI * (1900f - 1500f * k * k) / SampleRate;
                var whistle = MathF.Sin(whistlePhase);
                s[i] = (0.45f * whistle + 0.35f * n * k) * MathF.Min(1f, t / 0.08f) * (0.4f + 0.6f * k);
                // Skips the impact code, so low and phase are still zero when the impact begins.
                continue;
            }
            var local = t - fall;
            low += (n - low) * (0.3f * MathF.Exp(-local * 3f) + 0.02f);
            var f = 35f + 80f * MathF.Exp(-local * 5f);
            phase += 2f * MathF.PI * f / SampleRate;
            s[i] = 1.5f * low * Envelope(local, 0.002f, 3f) + 0.9f * MathF.Sin(phase) * Envelope(local, 0.002f, 4f);
        }
        return Finish(s, 0.9f);
    }

    /// <summary>A bomber's pass: a droning engine that swells and fades, and three bombs bursting in a row.</summary>
    private static float[] Bomber()
    {
        var s = Buffer(1.9f);
        var noise = new Noise(29);
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Half a sine wave: 0 at the start, 1 at 0.7 s, back to 0 at 1.4 s. The cap at 1 holds
            // it there; without it the sine would go negative and the engine would swell again.
            var pass = MathF.Sin(MathF.PI * MathF.Min(1f, t / 1.4f));
            var engine = (Saw(98f * (1f + 0.01f * MathF.Sin(2f * MathF.PI * 9f * t)), t) + 0.6f * Saw(147f, t)) * pass * 0.3f;
            var n = noise.Next();
            // The filter runs from the first sample, outside the bomb loop, so it advances once
            // per sample however many bombs are sounding.
            low += (n - low) * 0.08f;
            var bombs = 0f;
            for (var k = 0; k < 3; k++)
            {
                // Bursts at 0.7, 0.98 and 1.26 s, the first just as the engine is loudest.
                var local = t - (0.7f + 0.28f * k);
                if (local >= 0f) bombs += (1.3f * low + 0.6f * Sine(55f + 40f * MathF.Exp(-local * 8f), local)) * Envelope(local, 0.002f, 7f);
            }
            s[i] = engine + bombs;
        }
        return Finish(s, 0.85f);
    }

    /// <summary>A rampage: three war-drum hits under a roar of brass rising a fifth.</summary>
    private static float[] Rampage()
    {
        var s = Buffer(1.1f);
        var noise = new Noise(31);
        var roarPhase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var drums = 0f;
            for (var k = 0; k < 3; k++)
            {
                var local = t - 0.14f * k;
                // Noise is drawn once for each drum that has started, so overlapping hits get
                // different values. Another draw added anywhere here changes the rest of the clip.
                if (local >= 0f) drums += (Sine(70f + 50f * MathF.Exp(-local * 25f), local) + 0.3f * noise.Next() * MathF.Exp(-local * 60f)) * Envelope(local, 0.002f, 12f);
            }
            var rise = t > 0.3f ? t - 0.3f : 0f;
            // Climbs from 220 to 330 Hz between 0.3 and 0.65 s. The phase already runs while the
            // roar is silent; the roar's gain starts at zero, so it does not matter where in the
            // cycle it enters.
            roarPhase += 220f * (1f + 0.5f * MathF.Min(1f, rise / 0.35f)) / SampleRate;
            var roar = t > 0.3f ? BrassAt(roarPhase % 1f) * MathF.Min(1f, rise / 0.1f) * MathF.Exp(-MathF.Max(0f, rise - 0.5f) * 6f) : 0f;
            s[i] = 0.9f * drums + 0.5f * roar;
        }
        return Finish(s, 0.8f);
    }

    /// <summary>
    /// Maps the fraction of the cycle to −1 up to 1: 2.25 cycles leave 0.25, which gives −0.5. Time
    /// must not be negative, as the C# remainder keeps the sign.
    /// </summary>
    private static float Saw(float f, float t) => 2f * (f * t % 1f) - 1f;

    private static float Brass(float f, float t) => BrassAt(f * t % 1f);

    /// <summary>One cycle of the brass tone at <paramref name="cycle"/> (0 to 1): the first five harmonics, falling off.</summary>
    private static float BrassAt(float cycle)
    {
        // Whole multiples of one angle meet again at the end of the cycle, so callers may wrap the
        // phase at 1. The sum can pass 1; Finish scales that away.
        var a = 2f * MathF.PI * cycle;
        return MathF.Sin(a) + 0.6f * MathF.Sin(2f * a) + 0.45f * MathF.Sin(3f * a) + 0.3f * MathF.Sin(4f * a) + 0.15f * MathF.Sin(5f * a);
    }

    /// <summary>
    /// Starts a note every step seconds and lets the earlier ones ring on under it; tail is the
    /// extra time after the last step.
    /// </summary>
    private static float[] Arpeggio(float[] notes, float step, float tail, bool vibrato, bool triangle = false)
    {
        var s = Buffer(step * notes.Length + tail);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            for (var k = 0; k < notes.Length; k++)
            {
                var local = t - k * step;
                // Later notes start later still, so the first one not yet due ends the loop.
                if (local < 0f) break;
                var f = notes[k] * (vibrato ? 1f + 0.004f * MathF.Sin(2f * MathF.PI * 6f * local) : 1f);
                var wave = triangle ? Triangle(f, local) : Sine(f, local) + 0.2f * Sine(2f * f, local);
                // The last note decays at 4 per second instead of 10, so it carries the tail.
                v += wave * Envelope(local, 0.004f, k == notes.Length - 1 ? 4f : 10f);
            }
            s[i] = v;
        }
        return Finish(s, 0.6f);
    }

    /// <summary>Eight seconds of a calm march (C, A minor, F, G) that loops without a seam.</summary>
    private static float[] MusicLoop()
    {
        const float beat = 0.5f;                       // 120 beats a minute
        float[][] chords = [[261.6f, 329.6f, 392f], [220f, 261.6f, 329.6f], [174.6f, 220f, 261.6f], [196f, 246.9f, 293.7f]];
        // Sixteen beats, 176400 samples: exactly four bars of four beats, so each chord gets a
        // whole bar.
        var s = new float[(int)(SampleRate * beat * 16)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // At t = 5.3 s the bar is 2, the third chord. The eighth is 21 % 8 = 5, so the
            // arpeggio takes chord note 5 % 3 = 2, an octave up at 523.2 Hz, 0.05 s into its
            // envelope.
            var bar = (int)(t / (beat * 4)) % 4;
            var chord = chords[bar];
            var inBeat = t % beat;
            var eighth = (int)(t / (beat / 2)) % 8;
            var inEighth = t % (beat / 2);
            var bass = Triangle(chord[0] / 2f, t) * Envelope(inBeat, 0.01f, 5f);
            var arp = Sine(chord[eighth % 3] * 2f, t) * Envelope(inEighth, 0.005f, 9f);
            var pad = (Sine(chord[1], t) + Sine(chord[2], t)) * 0.5f;
            s[i] = 0.45f * bass + 0.3f * arp + 0.12f * pad;
        }
        // Every note has decayed by the end of each beat, so the last sample meets the first.
        return Finish(s, 0.35f, fade: false);
    }

    /// <summary>
    /// Cuts the length down to whole samples: 0.035 s is 771.75 and gives 771.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// The cast matters: divided as integers, the whole first second would be time 0.
    /// </summary>
    private static float T(int i) => i / (float)SampleRate;

    private static float Sine(float f, float t) => MathF.Sin(2f * MathF.PI * f * t);

    private static float Triangle(float f, float t)
    {
        var p = f * t % 1f;
        // Begins at its peak: 1 at the start of the cycle, 0 at a quarter, −1 at the half. The
        // attack of the envelope hides that start.
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>
    /// Zero before the note, a straight rise to 1 over attack seconds, then a decay at the given
    /// rate per second. Envelope(0.105, 0.005, 12) is exp(-1.2), about 0.3. An attack of 0 goes
    /// straight to the decay and never divides.
    /// </summary>
    private static float Envelope(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) * decay);

    /// <summary>Scales to the given peak and fades the ends so no clip starts or stops with a click.</summary>
    private static float[] Finish(float[] s, float peak, bool fade = true)
    {
        // Changes the caller's array in place and returns the same one. The loudest sample lands
        // on the peak, so the peaks passed in, 0.35 for the music up to 0.9 for the meteor,
        // balance the clips against each other.
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // A clip of pure silence stays silent instead of being divided by zero.
        var k = max > 0f ? peak / max : 0f;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        if (fade)
        {
            // 44 samples, about 2 ms, at each end. The cap at a quarter of the clip keeps the two
            // fades apart in a very short one, and a length of 0 skips the loop and its division.
            var n = Math.Min(s.Length / 4, SampleRate / 500);
            for (var i = 0; i < n; i++)
            {
                var g = i / (float)n;
                s[i] *= g;
                s[^(i + 1)] *= g;
            }
        }
        return s;
    }

    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Full scale becomes ±32767. The clamp comes before the cast because a sample beyond 1
        // would otherwise wrap round to the opposite sign.
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
        return pcm;
    }

    /// <summary>A mono 16-bit WAV file in memory (the music stream reads one).</summary>
    public static byte[] ToWav(float[] samples)
    {
        var pcm = ToPcm16(samples);
        // 44 bytes of header, then two per sample.
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as bare bytes; BinaryWriter would put a length before a string.
        // Numbers are written low byte first, as WAV wants, and the type sets the field's width,
        // so the casts to short below are part of the format.
        w.Write("RIFF"u8);
        // The size of all that follows this field: the 44 header bytes less the first 8, plus the
        // samples. For the music that is 36 + 352800.
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is plain PCM; the next 1 is the number of channels.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        // Bytes per second, followed by bytes per sample frame and bits per sample. All three rest
        // on mono 16-bit data and must change together.
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var v in pcm) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A small deterministic noise source (xorshift), so every start sounds the same.</summary>
    private struct Noise(uint seed)
    {
        /// <summary>
        /// The multiplication spreads small seeds over all 32 bits. The state must not become 0,
        /// since xorshift would then return the same value for ever.
        /// </summary>
        private uint _state = seed * 2654435761u + 1u;

        /// <summary>
        /// Changes the struct itself, so keep it in an ordinary local: a copy would repeat the same
        /// values.
        /// </summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The low 24 bits, which a float holds exactly, become −1 up to just under 1: 0xC00000
            // gives 1.5 − 1 = 0.5.
            return (_state & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }
}
