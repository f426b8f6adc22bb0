"use strict";
// The token comes after the # so that it never reaches a log; the stream needs it in its query.
(() => {
  const token = location.hash.slice(1);
  const player = document.getElementById("player");
  const state = document.getElementById("state");
  const start = document.getElementById("start");
  const volume = document.getElementById("volume");
  let retry = 1000;

  const say = (text) => { state.textContent = text; };

  function connect() {
    player.src = "/listen/stream?t=" + encodeURIComponent(token) + "&n=" + Date.now();
    const playing = player.play();
    if (playing) {
      playing.then(() => { start.hidden = true; }, (e) => {
        if (e && e.name === "NotAllowedError") {
          start.hidden = false;
          say("The browser waits for a tap before it plays sound.");
        }
      });
    }
  }

  if (!/^[0-9a-f]{32}$/.test(token)) {
    say("This link is incomplete: ask the game master for it again.");
    return;
  }

  const saved = Number(localStorage.getItem("taleharp.listen.volume"));
  if (saved >= 0 && saved <= 100 && localStorage.getItem("taleharp.listen.volume") !== null) {
    volume.value = String(saved);
  }
  player.volume = Number(volume.value) / 100;
  volume.addEventListener("input", () => {
    player.volume = Number(volume.value) / 100;
    localStorage.setItem("taleharp.listen.volume", volume.value);
  });
  start.addEventListener("click", () => { start.hidden = true; connect(); });
  // The server sends the last seconds at once so that the browser starts; the newest is live.
  function toLiveEdge() {
    const b = player.buffered;
    if (b.length && b.end(b.length - 1) - player.currentTime > 0.6) {
      player.currentTime = b.end(b.length - 1) - 0.25;
    }
  }
  setInterval(toLiveEdge, 1000);
  player.addEventListener("playing", () => { retry = 1000; toLiveEdge(); say("Playing."); });
  player.addEventListener("waiting", () => { if (!player.seeking) { say("Buffering…"); } });
  // A dropped stream (the app restarted, the Wi-Fi went) comes back by itself, later each time.
  player.addEventListener("error", () => {
    say("The stream stopped; trying again…");
    setTimeout(connect, retry);
    retry = Math.min(retry * 2, 30000);
  });
  player.addEventListener("ended", () => setTimeout(connect, retry));
  connect();
})();
