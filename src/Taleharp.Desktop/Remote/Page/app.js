'use strict';
// Every name from the app is put in as text (textContent), never as HTML.
(function () {
  const $ = (id) => document.getElementById(id);
  const link = $('link'), message = $('message'), main = $('main');
  // retry is the wait in milliseconds before the next reconnection, and state the last snapshot
  // received, kept so that search results arriving between two snapshots can still be marked.
  let socket = null, retry = 500, state = null, searchTimer = 0;

  function say(text) { message.textContent = text; message.hidden = !text; }

  function el(tag, text, cls) {
    const e = document.createElement(tag);
    if (text !== undefined) e.textContent = text;
    if (cls) e.className = cls;
    return e;
  }

  // Without a body an empty JSON object is sent. A 401 swaps the controls for the pairing message;
  // other statuses are left to the caller in the returned response.
  async function post(path, body) {
    const r = await fetch(path, {
      method: 'POST', credentials: 'same-origin',
      headers: { 'Content-Type': 'application/json' },
      body: JSON.stringify(body || {}),
    });
    if (r.status === 401) unpaired();
    return r;
  }

  // A drag sends at most one level every 80 ms, well inside the server's 30 requests a second.
  function throttled(send) {
    // The first value starts the timer and later ones only replace last, so the newest is what
    // goes out. Values 0.2, 0.3 and 0.5 at 0, 30 and 70 ms become one send of 0.5 at 80 ms, and
    // the end of a drag is not lost. Each call has its own timer, so sliders do not hold each
    // other back.
    let timer = 0, last = null;
    return (value) => {
      last = value;
      if (timer) return;
      timer = setTimeout(() => { timer = 0; send(last); }, 80);
    };
  }

  function unpaired() {
    main.hidden = true;
    say('This phone is not paired. Open Taleharp\'s settings, "Phone remote and API", and scan the code.');
  }

  // Does nothing unless the fragment is exactly 32 lowercase hex digits, so a plain reload goes
  // straight on to connecting.
  async function pairFromAddress() {
    const token = location.hash.slice(1);
    if (!/^[0-9a-f]{32}$/.test(token)) return;
    // The token leaves the address bar (and the history) before anything else.
    history.replaceState(null, '', location.pathname);
    const r = await fetch('/api/pair', {
      method: 'POST', credentials: 'same-origin',
      headers: { 'Content-Type': 'application/json' }, body: JSON.stringify({ token }),
    });
    if (r.status === 429) say('Too many wrong pairings: wait a minute and scan again.');
    else if (!r.ok) say('That code was used already: scan the one Taleharp shows now.');
  }

  function connect() {
    socket = new WebSocket((location.protocol === 'https:' ? 'wss://' : 'ws://') + location.host + '/ws');
    socket.onopen = () => { retry = 500; link.textContent = 'connected'; link.className = 'link on'; say(''); main.hidden = false; };
    socket.onmessage = (e) => { state = JSON.parse(e.data); render(state); };
    // A failed WebSocket does not tell the page which HTTP status refused it, so a normal request
    // asks. A 401 ends the reconnecting, as trying again cannot help an unpaired phone; no answer
    // at all counts as a lost network and is retried.
    socket.onclose = async () => {
      link.textContent = 'reconnecting…'; link.className = 'link';
      const r = await fetch('/api/state', { credentials: 'same-origin' }).catch(() => null);
      if (r && r.status === 401) { unpaired(); return; }
      // The waits run 500, 1000, 2000, 4000 and then 5000 ms, until a socket opens and sets retry
      // back.
      setTimeout(connect, retry);
      retry = Math.min(retry * 2, 5000);
    };
  }

  function render(s) {
    const scenes = $('scenes');
    scenes.replaceChildren(...(s.scenes.length ? s.scenes.map((name, i) => {
      const b = el('button', name);
      // Scenes are numbered from 1 in the path, while i starts at 0.
      b.onclick = () => post('/api/scenes/' + (i + 1) + '/recall');
      return b;
    }) : [el('p', 'No scene is saved yet.', 'dim')]));

    const channels = $('channels');
    // Channel boxes are built again only when their number changes, because replacing them on each
    // snapshot would take a slider away in mid-drag. The handlers keep the category they were
    // built with, so this relies on the channels keeping their order.
    if (channels.children.length !== s.channels.length) {
      channels.replaceChildren(...s.channels.map((c) => {
        const box = el('div', undefined, 'channel');
        const top = el('div', undefined, 'top');
        const info = el('div');
        info.append(el('div', c.category), el('div', '', 'what'));
        const toggle = el('button');
        // Data attributes hold text, hence the comparison with 'true'. The value is read at the
        // press, so it follows the latest snapshot.
        toggle.onclick = () => post('/api/channels/' + c.category + '/' + (box.dataset.sounding === 'true' ? 'pause' : 'play'));
        top.append(info, toggle);
        const volume = el('input');
        volume.type = 'range'; volume.min = 0; volume.max = 1000;
        const send = throttled((v) => post('/api/channels/' + c.category + '/volume', { volume: v }));
        volume.oninput = () => send(volume.value / 1000);
        box.append(top, volume);
        return box;
      }));
    }
    s.channels.forEach((c, i) => {
      const box = channels.children[i];
      box.dataset.sounding = c.sounding;
      box.querySelector('.what').textContent = c.playing || 'nothing';
      box.querySelector('button').textContent = c.sounding ? 'Pause' : 'Play';
      const volume = box.querySelector('input');
      // A slider that has the focus is not moved, or a snapshot older than the finger's position
      // would pull it back. The scale is 0 to 1000 here and 0 to 1 on the server: 0.25 shows as
      // 250.
      if (document.activeElement !== volume) volume.value = Math.round(c.volume * 1000);
    });

    const master = $('master');
    if (document.activeElement !== master) master.value = Math.round(s.master * 1000);
    const mute = $('mute');
    mute.textContent = s.muted ? 'Unmute' : 'Mute';
    mute.classList.toggle('on-state', s.muted);

    const shots = $('oneshots');
    shots.replaceChildren(...(s.oneShots.length ? s.oneShots.map((o) => {
      const row = el('div', undefined, 'shot');
      const off = el('button', 'Disarm');
      off.onclick = () => post('/api/oneshots/disarm', { name: o.name });
      row.append(el('span', o.name + ' · next in ' + o.nextIn + ' s'), off);
      return row;
    }) : [el('p', 'No one-shot is armed.', 'dim')]));
    // The search results are not rebuilt by a snapshot, so their headphone buttons are brought up
    // to date separately.
    markCue(s);
  }

  function markCue(s) {
    document.querySelectorAll('#results .cue').forEach((b) => {
      b.classList.toggle('on-state', !!s.cue && s.cue.category === b.dataset.category && s.cue.name === b.dataset.name);
    });
  }

  async function search() {
    const q = $('search').value.trim();
    const results = $('results');
    if (!q) { results.replaceChildren(); return; }
    const r = await fetch('/api/search?q=' + encodeURIComponent(q), { credentials: 'same-origin' });
    // A failed search leaves the earlier results standing.
    if (!r.ok) return;
    const found = await r.json();
    results.replaceChildren(...(found.length ? found.map((f) => {
      const row = el('div', undefined, 'found');
      const b = el('button', f.name + '  ·  ' + f.category);
      b.onclick = () => post('/api/play', { category: f.category, name: f.name });
      // The headphones: in the game master's ears only; a second press stops it.
      const cue = el('button', '🎧', 'cue');
      cue.title = 'Preview in your headphones'; cue.setAttribute('aria-label', cue.title);
      cue.dataset.category = f.category; cue.dataset.name = f.name;
      cue.onclick = () => cue.classList.contains('on-state') ? post('/api/cue/stop') : post('/api/cue', { category: f.category, name: f.name });
      row.append(b, cue);
      return row;
    }) : [el('p', 'No sound matches.', 'dim')]));
    // These buttons are new and the next snapshot may be a while off, so they are marked from the
    // last one.
    if (state) markCue(state);
  }

  $('stop').onclick = () => post('/api/stop-all');
  $('mute').onclick = () => post('/api/mute');
  const sendMaster = throttled((v) => post('/api/master', { volume: v }));
  $('master').oninput = (e) => sendMaster(e.target.value / 1000);
  // Each keystroke restarts the wait, so a word typed with 100 ms between keys is searched once,
  // 150 ms after its last letter.
  $('search').oninput = () => { clearTimeout(searchTimer); searchTimer = setTimeout(search, 150); };
  // Back from the background (the screen was off, the Wi-Fi dropped): connect again at once.
  document.addEventListener('visibilitychange', () => {
    // Above 1 the socket is closing or closed; one that is still connecting or open is left alone.
    if (!document.hidden && socket && socket.readyState > 1) { retry = 500; connect(); }
  });

  // Connecting waits for the pairing attempt to finish, so a new pairing is in place before the
  // socket asks for access. It follows a failed attempt too, since the phone may already be
  // paired.
  pairFromAddress().finally(connect);
})();
