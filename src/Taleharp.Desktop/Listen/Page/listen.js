"use strict";
// The token comes after the # so that it never reaches a log; the stream needs it in its query.
// Where the browser has WebCodecs, the page reads the Ogg pages itself, decodes the Opus packets
// and plays them 150 ms behind what arrives: an <audio> element given the URL waits for tens of
// kilobytes (seconds of the stream) before it starts and after every stall. Elsewhere it does that.
(() => {
  const token = location.hash.slice(1);
  const player = document.getElementById("player");
  const state = document.getElementById("state");
  const start = document.getElementById("start");
  const volume = document.getElementById("volume");
  const AHEAD = 0.15;
  const MOST_AHEAD = 0.5;
  // Milliseconds before the next attempt, shared by both ways of playing; it goes back to 1000
  // once sound plays.
  let retry = 1000;
  let context = null;

  const say = (text) => { state.textContent = text; };
  const streamUrl = () => "/listen/stream?t=" + encodeURIComponent(token) + "&n=" + Date.now();

  // Without 32 lowercase hex digits no request is made at all.
  if (!/^[0-9a-f]{32}$/.test(token)) {
    say("This link is incomplete: ask the game master for it again.");
    return;
  }

  // The null check matters: Number(null) is 0, so a first visit would start muted. Text that is no
  // number gives NaN and fails both comparisons.
  const saved = localStorage.getItem("taleharp.listen.volume");
  if (saved !== null && Number(saved) >= 0 && Number(saved) <= 100) {
    volume.value = saved;
  }
  player.volume = Number(volume.value) / 100;
  volume.addEventListener("input", () => {
    player.volume = Number(volume.value) / 100;
    localStorage.setItem("taleharp.listen.volume", volume.value);
  });

  // Waits double up to a cap: 1, 2, 4, 8, 16, then 30 seconds.
  function again(connect) {
    say("The stream stopped; trying again…");
    setTimeout(connect, retry);
    retry = Math.min(retry * 2, 30000);
  }

  // Runs the given step inside the click, because browsers allow sound from a user's gesture.
  function askForTap(then) {
    start.hidden = false;
    say("The browser waits for a tap before it plays sound.");
    start.onclick = () => { start.hidden = true; then(); };
  }

  // --- With WebCodecs: Ogg pages in, Opus packets decoded, played just behind what arrives.
  function ownDecoder() {
    context = new AudioContext({ sampleRate: 48000, latencyHint: "interactive" });
    // Decoded sound goes through the audio element too, so the volume slider works the same in
    // both ways of playing.
    const out = context.createMediaStreamDestination();
    player.srcObject = out.stream;
    // Context time, in seconds, at which the next frame starts; it outlives a reconnect.
    let next = 0;

    function schedule(data) {
      const frames = data.numberOfFrames;
      const buffer = context.createBuffer(data.numberOfChannels, frames, data.sampleRate);
      for (let c = 0; c < data.numberOfChannels; c++) {
        const plane = new Float32Array(frames);
        data.copyTo(plane, { planeIndex: c, format: "f32-planar" });
        buffer.copyToChannel(plane, c);
      }
      data.close();
      const now = context.currentTime;
      // With now at 10 s, a next of 10.01 restarts at 10.15, and the following 20 ms frame goes to
      // 10.17. A next of 10.6 skips the frame and stays put until the clock catches up.
      if (next < now + 0.02) {
        next = now + AHEAD; // Late or just started: start again a little ahead.
      } else if (next > now + MOST_AHEAD) {
        return; // Too far ahead (the stream's first seconds come at once): this frame is skipped.
      }
      const source = context.createBufferSource();
      source.buffer = buffer;
      source.connect(out);
      source.start(next);
      next += buffer.duration;
      if (state.textContent !== "Playing.") {
        retry = 1000;
        say("Playing.");
      }
    }

    async function connect() {
      let decoder = null;
      try {
        const response = await fetch(streamUrl(), { cache: "no-store" });
        if (!response.ok) {
          throw new Error("status " + response.status);
        }
        const reader = response.body.getReader();
        // Network chunks ignore page borders, so held keeps the bytes of an unfinished page and
        // partial the segments of an unfinished packet.
        let held = new Uint8Array(0);
        let partial = [];
        let timestamp = 0;
        for (;;) {
          const { value, done } = await reader.read();
          if (done) {
            break;
          }
          const joined = new Uint8Array(held.length + value.length);
          joined.set(held);
          joined.set(value, held.length);
          held = joined;
          let at = 0;
          // A page is taken only when whole: 27 fixed bytes, the segment table, then the body.
          // Three packets of 240 bytes make 27 + 3 + 720 = 750 bytes; with fewer, the loop waits
          // for more.
          while (held.length - at >= 27) {
            if (held[at] !== 0x4f || held[at + 1] !== 0x67 || held[at + 2] !== 0x67 || held[at + 3] !== 0x53) {
              throw new Error("not an Ogg stream");
            }
            const segments = held[at + 26];
            if (held.length - at < 27 + segments) {
              break;
            }
            let body = 0;
            for (let i = 0; i < segments; i++) {
              body += held[at + 27 + i];
            }
            if (held.length - at < 27 + segments + body) {
              break;
            }
            let offset = at + 27 + segments;
            for (let i = 0; i < segments; i++) {
              const length = held[at + 27 + i];
              partial.push(held.slice(offset, offset + length));
              offset += length;
              // A segment below 255 ends its packet: 600 bytes arrive as 255, 255 and 90.
              if (length < 255) {
                const size = partial.reduce((n, p) => n + p.length, 0);
                const packet = new Uint8Array(size);
                let o = 0;
                for (const p of partial) {
                  packet.set(p, o);
                  o += p.length;
                }
                partial = [];
                const text = String.fromCharCode(...packet.subarray(0, 8));
                if (text === "OpusHead") {
                  // The error callback can stay empty: a failed decoder is closed, so the next
                  // decode call throws and leads to a reconnect.
                  decoder = new AudioDecoder({ output: schedule, error: () => {} });
                  // Byte 9 of the identification header is the channel count. This header has to
                  // come before any audio, since packets are passed over while there is no
                  // decoder.
                  decoder.configure({ codec: "opus", sampleRate: 48000, numberOfChannels: packet[9], description: packet });
                } else if (text !== "OpusTags" && decoder) {
                  decoder.decode(new EncodedAudioChunk({ type: "key", timestamp, data: packet }));
                  // Microseconds, so this must match the encoder's 20 ms frames; schedule keeps
                  // its own clock and doesn't read it.
                  timestamp += 20000;
                }
              }
            }
            at = offset;
          }
          held = held.slice(at);
        }
      } catch (e) {
        // Ends as a dropped stream does.
      }
      // Calling close on a decoder that is already closed throws, which would skip the retry
      // below.
      if (decoder && decoder.state !== "closed") {
        decoder.close();
      }
      again(connect);
    }

    const go = () => {
      player.play().catch(() => {});
      connect();
    };
    context.resume().then(() => {
      if (context.state === "running") {
        go();
      }
    });
    setTimeout(() => {
      if (context.state !== "running") {
        askForTap(() => context.resume().then(go));
      }
    }, 300);
  }

  // --- Without: the element plays the URL itself.
  function element() {
    // Only the source is set anew on each attempt; the listeners below are added once, so they
    // don't pile up over reconnects.
    function connect() {
      player.src = streamUrl();
      player.play().then(() => { start.hidden = true; }, (e) => {
        if (e && e.name === "NotAllowedError") {
          askForTap(connect);
        }
      });
    }
    player.addEventListener("playing", () => { retry = 1000; say("Playing."); });
    player.addEventListener("waiting", () => say("Buffering…"));
    player.addEventListener("error", () => again(connect));
    // A live stream has no proper end, so an end is treated like a failure.
    player.addEventListener("ended", () => again(connect));
    connect();
  }

  // Browsers offer AudioDecoder only in secure contexts, so a page opened over plain HTTP from
  // another machine takes the element's way.
  if (typeof AudioDecoder === "function" && typeof AudioContext === "function") {
    ownDecoder();
  } else {
    element();
  }
})();
