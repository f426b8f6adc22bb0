// Debian's chromium as a phone (360 px wide, touch) on the remote's page, driven by Playwright.
// Usage: node phone.mjs PAIRING-URL CHROMIUM SCREENSHOT. Writes one JSON line per step; reads
// "go" on standard input before waiting for the change the test makes in the app.
import { chromium } from 'playwright-core';
import { createInterface } from 'node:readline';

const [url, executablePath, screenshot] = process.argv.slice(2);
const say = (o) => process.stdout.write(JSON.stringify(o) + '\n');
const lines = createInterface({ input: process.stdin });
const next = () => new Promise((resolve) => lines.once('line', resolve));

const browser = await chromium.launch({
  executablePath,
  // This machine's network is closed: no background fetches, no QUIC.
  args: ['--disable-gpu', '--disable-quic', '--no-first-run', '--disable-background-networking', '--disable-component-update', '--disable-sync'],
});
try {
  const context = await browser.newContext({ viewport: { width: 360, height: 740 }, isMobile: true, hasTouch: true, deviceScaleFactor: 2 });
  const page = await context.newPage();
  const dialogs = [];
  page.on('dialog', (d) => { dialogs.push(d.message()); d.dismiss(); });
  await page.goto(url);
  await page.waitForSelector('#link.on', { timeout: 10000 });
  const scene = page.locator('#scenes button').first();
  await scene.waitFor({ timeout: 10000 });
  say({
    step: 'paired',
    hash: await page.evaluate(() => location.hash),
    scene: await scene.textContent(),
    images: await page.locator('img').count(),
    scrollWidth: await page.evaluate(() => document.documentElement.scrollWidth),
    mute: await page.locator('#mute').textContent(),
  });

  const tapped = Date.now();
  await scene.tap();
  say({ step: 'tapped', at: tapped });

  say({ step: 'ready' });
  await next();
  await page.waitForFunction(() => document.getElementById('mute').textContent === 'Unmute', null, { timeout: 5000 });
  say({ step: 'muted', at: Date.now() });
  await page.screenshot({ path: screenshot, fullPage: true });
  say({ step: 'done', dialogs });
} finally {
  lines.close();
  await browser.close();
}
