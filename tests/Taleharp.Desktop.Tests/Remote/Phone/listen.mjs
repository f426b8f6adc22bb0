// Debian's chromium as a remote player on the listen link's page, its sound sent to a sink of
// its own. Usage: node listen.mjs PAGE-URL CHROMIUM SINK SCREENSHOT. Writes one JSON line per
// step; reads "stop" on standard input, then takes the screenshot and closes.
import { chromium } from 'playwright-core';
import { createInterface } from 'node:readline';

const [url, executablePath, sink, screenshot] = process.argv.slice(2);
const say = (o) => process.stdout.write(JSON.stringify(o) + '\n');
const lines = createInterface({ input: process.stdin });
const next = () => new Promise((resolve) => lines.once('line', resolve));

const browser = await chromium.launch({
  executablePath,
  env: { ...process.env, PULSE_SINK: sink },
  // Playwright mutes the browser by default: this test listens to it.
  ignoreDefaultArgs: ['--mute-audio'],
  args: ['--disable-gpu', '--disable-quic', '--no-first-run', '--disable-background-networking', '--disable-component-update', '--disable-sync'],
});
try {
  const context = await browser.newContext({ viewport: { width: 360, height: 640 }, isMobile: true, hasTouch: true, deviceScaleFactor: 2 });
  const page = await context.newPage();
  const messages = [];
  page.on('console', (m) => messages.push(m.text()));
  page.on('requestfailed', (r) => messages.push('failed: ' + r.url().replace(/t=[0-9a-f]+/, 't=…') + ' ' + (r.failure()?.errorText ?? '')));
  const state = () => page.evaluate(() => {
    const p = document.getElementById('player');
    return { text: document.getElementById('state').textContent, error: p.error ? p.error.code + ' ' + p.error.message : null, ready: p.readyState, network: p.networkState };
  });
  const waitForPlaying = async () => {
    try {
      await page.waitForFunction(() => document.getElementById('state').textContent === 'Playing.', null, { timeout: 15000 });
    } catch (e) {
      throw new Error('not playing: ' + JSON.stringify({ state: await state(), messages }));
    }
  };
  await page.goto(url);
  // The page plays at once where the browser lets it; else it asks for the tap, which is given.
  await page.waitForFunction(() => {
    const start = document.getElementById('start');
    return document.getElementById('state').textContent === 'Playing.' || !start.hidden;
  }, null, { timeout: 15000 });
  const tapped = await page.locator('#start').isVisible();
  if (tapped) {
    await page.locator('#start').tap();
  }
  await waitForPlaying();
  say({ step: 'playing', tapped });
  await next();
  // Whether the page decoded the stream itself (WebCodecs) or left it to the element.
  const decoder = await page.evaluate(() => typeof AudioDecoder === 'function');
  await page.screenshot({ path: screenshot });
  say({ step: 'done', decoder, state: await page.locator('#state').textContent() });
} finally {
  lines.close();
  await browser.close();
}
